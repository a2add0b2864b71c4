/*
 * Checks looking around, zoom and the switch between third and first person. The look tests write
 * pixel offsets straight into inputAxis and call Look by hand, so each call stands for one frame;
 * with mouseSensitive at 1 a pixel turns 0.05 degrees. In third person Look swings the anchor
 * realCameraPos, while cameraTransform is where the camera ends up once walls are considered. In
 * first person it turns the avatar and tilts its fpvPoint instead.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Avatars;

namespace TeloVarin.Client.Tests.Player;

[Collection(NetStaticsCollection.Name)]
public class PlayerLookTests
{
    /// <summary>
    /// The third row sums to -150 and stops at -85. The fourth reaches 85 rather than 100, so
    /// taking back 10 gives 75; an unclamped sum would be 90 and still show the limit.
    /// </summary>
    public static TheoryData<bool, float[], float, float> Pitches => new()
    {
        // rotation on, vertical pixels per frame (0.05 degrees each), total pitch after, yaw of the last frame
        { true, [1000f], 50f, 5f },
        { true, [1000f, 1000f], 85f, 5f },         // at the limit only the pitch stops
        { true, [-1000f, -1000f, -1000f], -85f, 5f },
        { true, [1000f, 1000f, -200f], 75f, 5f },  // clamped, then back down from the limit
        { false, [1000f, 1000f], 0f, 0f },         // no pitch piles up while rotation is off
    };

    [Theory]
    [MemberData(nameof(Pitches))]
    public void PitchIsClampedAndCountsOnlyWhileRotating(bool canRotate, float[] frames, float total, float lastYaw)
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        PlayerController.CanRotate = canRotate;
        var player = world.Player;
        player.mouseSensitive = 1;
        var look = world.Parts.Look;
        float heading = 0;
        foreach (var pixels in frames)
        {
            // Taken anew before each Look, so after the loop it holds the heading ahead of the
            // last frame, and the difference is that frame's yaw alone: 100 pixels, 5 degrees.
            heading = PlayerWorld.Heading(player.realCameraPos!);
            look.inputAxis = new Vector2(100, pixels);
            player.Look();
        }

        Assert.Equal(total, player.totalViewVAngle, 3);
        Assert.Equal(lastYaw, Wrap(PlayerWorld.Heading(player.realCameraPos!) - heading), 2);
    }

    [Fact]
    public void RotationTurnedOnLaterStartsFromAnUnshiftedPitch()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var player = world.Player;
        player.mouseSensitive = 1;
        PlayerController.CanRotate = false;
        // These pixels are worth 75 degrees. Had they been kept while rotation was off, the next
        // 50 would run into the limit of 85 instead of giving 50.
        world.Parts.Look.inputAxis = new Vector2(0, 1500);
        player.Look();
        PlayerController.CanRotate = true;
        world.Parts.Look.inputAxis = new Vector2(0, 1000);
        player.Look();
        Assert.Equal(50f, player.totalViewVAngle, 3);
    }

    [Fact]
    public void ThirdPersonCameraStaysOnThisSideOfAWall()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var player = world.Player;
        // TeleportPlayer lands a unit above its target, so y -1 puts the body at floor height.
        player.TeleportPlayer(new Vector3(0, -1, 6.5f), Quaternion.Identity);
        world.Stage.Step(10);
        // look back toward -Z, so the camera anchor swings behind the player, into the wall at z 7.5
        player.mouseSensitive = 1;
        // 3600 pixels make a half turn.
        world.Parts.Look.inputAxis = new Vector2(3600, 0);
        player.Look();
        // Cleared so that the next Look adds no second half turn, which would swing the anchor
        // away from the wall again.
        world.Parts.Look.inputAxis = Vector2.Zero;
        player.Look();
        var from = world.Avatar.fpvPoint!.Position;
        var camera = player.cameraTransform!.Position;
        // The camera stops 0.1 short of the wall's face.
        Assert.Equal(7.4f, camera.Z, 2);
        Assert.True(Vector3.Distance(from, camera) < player.cameraDistance - 0.5f);

        // out in the open the camera sits the full distance away
        player.TeleportPlayer(new Vector3(0, -1, -10), Quaternion.Identity);
        world.Stage.Step(10);
        player.Look();
        Assert.Equal(player.cameraDistance, Vector3.Distance(world.Avatar.fpvPoint.Position, player.cameraTransform.Position), 3);
    }

    /// <summary>
    /// 100 pixels make 5 degrees, and spreading the fingers narrows the view. 1000 pixels would
    /// give 10 or 110 degrees and are held at 25 and 90.
    /// </summary>
    public static TheoryData<float, float> Pinches => new()
    {
        // finger spread in pixels within one frame, field of view after (from 60)
        { 100f, 55f },
        { -100f, 65f },
        { 1000f, 25f },
        { -1000f, 90f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void PinchZoomsAPixelToAFiftiethOfADegreeWithinLimits(float spread, float fov)
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var a = new Vector2(100, 540);
        var b = a + new Vector2(1200, 0);
        world.Input.TouchDown(1, a);
        world.Input.TouchDown(2, b);
        // Both fingers rest for 20 frames to show that the starting distance of 1200 is not itself
        // taken as a spread.
        world.Stage.Step(20);
        Assert.Equal(60f, world.MainCamera.FieldOfView, 3);
        world.Input.TouchMove(2, b + new Vector2(spread, 0));
        world.Stage.Step();
        Assert.Equal(fov, world.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void PinchDoesNothingWhileZoomIsOff()
    {
        // Without EnableAll zoom is off, and the switch has to hold for a direct call too.
        using var world = new PlayerWorld();
        world.Player.ChangeCameraFov(-100);
        Assert.Equal(60f, world.MainCamera.FieldOfView);
    }

    [Fact]
    public void ViewButtonSwitchesToFirstPersonAndBack()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var player = world.Player;
        var camera = world.Parts.Camera;
        var avatar = world.Avatar;
        Assert.Same(player.cameraTransform, camera.targetPoint);
        Assert.Same(avatar.fpvPoint, camera.lookatPoint);
        Assert.True(world.MainCamera.SeesLayer(SceneConstants.OwnAvatarLayer));

        // A leftover pitch, so that the zero after ChangeView shows a reset and not just the
        // starting value.
        player.totalViewVAngle = 30;
        player.ChangeView();
        Assert.False(player.tpView);
        Assert.Same(avatar.fpvPoint, camera.targetPoint);
        Assert.Null(camera.lookatPoint);
        // The camera now follows the avatar's own eye point, so that avatar's layer is hidden.
        // Switching back shows it again, while the exhibit layer is hidden after both switches.
        Assert.False(world.MainCamera.SeesLayer(SceneConstants.OwnAvatarLayer));
        Assert.False(world.MainCamera.SeesLayer(SceneConstants.ExhibitLayer));
        Assert.False(avatar.avatarAnimator!.GetBool(AvatarParameters.ThirdPerson));
        Assert.Equal(0f, player.totalViewVAngle);

        player.ChangeView();
        Assert.True(player.tpView);
        Assert.Equal(avatar.tpvPoint!.Position, player.realCameraPos!.Position);
        Assert.True(world.MainCamera.SeesLayer(SceneConstants.OwnAvatarLayer));
        Assert.False(world.MainCamera.SeesLayer(SceneConstants.ExhibitLayer));
    }

    [Fact]
    public void FirstPersonLookTurnsTheAvatarAndTiltsItsEyes()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var player = world.Player;
        player.mouseSensitive = 1;
        player.ChangeView();
        world.Parts.Look.inputAxis = new Vector2(600, 400);
        player.Look();
        Assert.Equal(30f, PlayerWorld.Heading(world.Avatar.Transform), 2);
        // The forward vector has length 1, so the arcsine of its Y is the angle above the horizon:
        // 400 pixels, 20 degrees.
        var eyes = world.Avatar.fpvPoint!.Forward;
        Assert.Equal(20f, MathF.Asin(eyes.Y) * 180f / MathF.PI, 2); // dragging up looks up
    }

    [Fact]
    public void ResetPlayerAvatarFacesForwardAndPutsTheCameraPointsBack()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var player = world.Player;
        var avatar = world.Avatar;
        // Saved before anything moves, as the expected place. The lines after it disturb what the
        // reset has to restore: the camera anchor, the avatar's rotation and its eye point.
        var eyes = avatar.fpvPoint!.LocalPosition;
        world.Parts.Look.inputAxis = new Vector2(300, 200);
        player.Look();
        avatar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f);
        avatar.fpvPoint.LocalPosition += new Vector3(0, 1, 0);

        player.ResetPlayerAvatar();
        Assert.Equal(Quaternion.Identity, avatar.Transform.LocalRotation);
        Assert.Equal(eyes, avatar.fpvPoint.LocalPosition);
        Assert.Equal(avatar.tpvPoint!.Position, player.realCameraPos!.Position);
        Assert.Equal(0f, PlayerWorld.Heading(player.realCameraPos), 3);
    }

    /// <summary>
    /// Brings a difference of headings into the range from -180 up to but not including 180,
    /// because Heading jumps from 180 to -180. A turn from 178 to -177 gives -355; plus 540 is 185,
    /// minus 180 is 5.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;
}
