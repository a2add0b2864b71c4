/*
 * Tests CameraController alone on a bare stage, without player or avatar: following a target,
 * turning, the far forward point and a destroyed target. Each test steps once so that the camera
 * has started, sets the target, then steps again and reads the transform. The frame length of 0.02
 * s gives exactly one physics step per frame, so a result is the effect of a single follow step.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Player;

[Collection(NetStaticsCollection.Name)]
public sealed class CameraControllerTests : IDisposable
{
    private readonly TestStage _stage = new(0.02);

    public void Dispose()
    {
        // the singletons made here must not outlive the test
        _stage.DestroyAllObjects();
        _stage.Dispose();
    }

    /// <summary>
    /// The target is 4 units away, so a speed of 0.25 covers 1 unit in one step. The speed is held
    /// between 0 and 1: 2 ends on the target without overshooting, and -1 does not move the camera
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f)]
    [InlineData(1f, 4f)]
    [InlineData(2f, 4f)]
    [InlineData(-1f, 0f)]
    public void EachPhysicsStepCoversTheFollowSpeedOfTheRemainingWay(float followSpeed, float x)
    {
        var stage = _stage;
        var camera = stage.Add<CameraController>("Camera");
        stage.Step(); // started
        var target = stage.Create("Target").Transform;
        target.Position = new Vector3(4, 0, 0);
        camera.followSpeed = followSpeed;
        camera.targetPoint = target;
        stage.Step(); // one frame of 0.02 s, one physics step
        Assert.Equal(x, camera.Transform.Position.X, 4);
    }

    [Fact]
    public void WithoutALookAtPointTheRotationBlendsTowardTheTargets()
    {
        var stage = _stage;
        var camera = stage.Add<CameraController>("Camera");
        stage.Step(); // started
        var target = stage.Create("Target").Transform;
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Speed 1 closes the whole gap in one step, so the blended rotation can be checked as the
        // full 90 degrees.
        camera.followSpeed = 1;
        camera.targetPoint = target;
        stage.Step();
        Assert.Equal(90f, PlayerWorld.Heading(camera.Transform), 2);

        var lookat = stage.Create("Look").Transform;
        // The camera is at the origin, so this point lies right behind it. The look-at point wins
        // over the target's rotation, which would still give 90.
        lookat.Position = new Vector3(0, 0, -5);
        camera.lookatPoint = lookat;
        stage.Step();
        // Half a turn can come out as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(PlayerWorld.Heading(camera.Transform)), 2);
    }

    [Fact]
    public void CameraForwardIsAFarPointFromTheOriginAlongTheView()
    {
        var stage = _stage;
        var camera = stage.Add<CameraController>("Camera");
        stage.Step(); // started
        var target = stage.Create("Target").Transform;
        target.Position = new Vector3(10, 2, 0);
        // A quarter turn about Y makes the camera look along +X.
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        camera.followSpeed = 1;
        camera.targetPoint = target;
        stage.Step();
        var forward = CameraController.CameraForward;
        // The camera stands at (10, 2, 0), yet the point is (100000, 0, 0): the direction is
        // scaled from the world origin and the camera's position is not added, or X would be
        // 100010 and Y 2.
        Assert.Equal(100000f, forward.X, 0);
        Assert.Equal(0f, forward.Y, 2);
        Assert.Equal(0f, forward.Z, 1);
    }

    [Fact]
    public void NoTargetLeavesTheCameraWhereItIs()
    {
        var stage = _stage;
        var camera = stage.Add<CameraController>("Camera");
        stage.Step(); // started
        camera.Transform.Position = new Vector3(1, 2, 3);
        var target = stage.Create("Target");
        camera.targetPoint = target.Transform;
        // The camera keeps its reference to a destroyed object, which differs from never having
        // had a target. It must notice this and hold its place.
        EngineObject.DestroyImmediate(target);
        stage.Step(3);
        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
    }
}
