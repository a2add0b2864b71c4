/*
 * Checks walking, turning, footsteps, falling and teleporting against numbers worked out from the
 * fake clock. Keys go through the touch adapter to the on-screen stick, so the first frame after a
 * press only sets the finger on the centre and walking starts with the second. Frames last 0.02
 * seconds, and the default walk covers about one unit a second; tests that need distance raise
 * walkSpeed to 4. EnableAll has to run first, since movement starts off.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Input;

namespace TeloVarin.Client.Tests.Player;

[Collection(NetStaticsCollection.Name)]
public class PlayerMovementTests
{
    [Fact]
    public void FullStickWalksAtWalkSpeedAlongTheCamerasFlattenedForward()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var start = world.Body.Position;
        world.Input.KeyDown(Key.W);
        // 100 frames less the first, at 0.02 units each, make 1.98.
        world.Stage.StepSeconds(2);
        var moved = world.Body.Position - start;
        // the first frame puts the finger on the stick's centre, so a frame less of walking
        Assert.InRange(moved.Z, 1.9f, 2.01f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.01f);
        Assert.True(world.Avatar.avatarAnimator!.GetBool(AvatarParameters.Moving));
        Assert.Equal(1f, world.Avatar.avatarAnimator.GetFloat(AvatarParameters.Forward), 3);

        // turn the orbiting anchor a quarter to the right: walking follows it, pitch or not
        world.Input.KeyUp(Key.W);
        // Two frames let the release reach the stick, so the next press starts again from its
        // centre.
        world.Stage.Step(2);
        Turn(world.Player.realCameraPos!, world.Body.Position, 90f, pitch: 20f);
        start = world.Body.Position;
        world.Input.KeyDown(Key.W);
        world.Stage.StepSeconds(1);
        moved = world.Body.Position - start;
        Assert.InRange(moved.X, 0.9f, 1.01f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 0.01f);
    }

    [Fact]
    public void AvatarTurnsTowardTheWalkAtMost360DegreesASecond()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.KeyDown(Key.S);
        world.Stage.Step(2); // centre, then the rim: one moving step
        // 360 degrees a second over 0.02 seconds is 7.2. The absolute value is taken because S
        // asks for a half turn, which may go either way round.
        Assert.Equal(7.2f, MathF.Abs(PlayerWorld.Heading(world.Avatar.Transform)), 1);
        world.Stage.Step(4);
        Assert.Equal(5 * 7.2f, MathF.Abs(PlayerWorld.Heading(world.Avatar.Transform)), 1);
        Assert.NotEqual(0f, world.Avatar.avatarAnimator!.GetFloat(AvatarParameters.Turn));
        // Thirty more steps could turn 216 degrees but only 144 are left, so this also shows that
        // the turn stops at its target.
        world.Stage.StepSeconds(0.6);
        Assert.Equal(180f, MathF.Abs(PlayerWorld.Heading(world.Avatar.Transform)), 1);
    }

    [Fact]
    public void FootstepsPlayWhileWalkingAndStopOnStanding()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.KeyDown(Key.W);
        world.Stage.Step(3);
        Assert.True(world.Footsteps.IsPlaying);
        world.Input.KeyUp(Key.W);
        world.Stage.Step(2);
        Assert.False(world.Footsteps.IsPlaying);

        world.Input.KeyDown(Key.W);
        world.Stage.Step(3);
        // W is still held here, so the sound must stop because of the switch and not because of
        // the stick.
        PlayerController.CanMove = false;
        world.Stage.Step();
        Assert.False(world.Footsteps.IsPlaying);
    }

    [Fact]
    public void FloorTagChoosesTheFootstepClipAndOtherTagsKeepIt()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        // The hall covers x -8 to -4 and z -2 to 2, and the rug continues it to z -4.
        world.Box("Hall", new Vector3(-6, 0.05f, 0), new Vector3(4, 0.1f, 4), SceneEdit.SceneConstants.IndoorFloorTag);
        world.Box("Rug", new Vector3(-6, 0.05f, -3), new Vector3(4, 0.1f, 2), "Untagged");
        world.Player.walkSpeed = 4;
        var clips = AudioManager.instance!.footStepClips;

        // 75 frames less the first, at 0.08 units, are 5.92 units, onto the step that spans x 4 to
        // 8. The same walk back ends near 0 on the ground, and once more near -5.9 in the hall.
        Walk(world, Key.D, 1.5);
        Assert.Same(clips[1], world.Footsteps.Clip); // the wooden step
        Walk(world, Key.A, 1.5);
        Assert.Same(clips[0], world.Footsteps.Clip); // the ground
        Walk(world, Key.A, 1.5);
        Assert.Same(clips[2], world.Footsteps.Clip); // indoors
        // 29 moving frames at 0.08 are 2.32 units, just past the hall's edge at z -2 and onto the
        // rug.
        Walk(world, Key.S, 0.6);
        Assert.InRange(world.Body.Position.Z, -3.9f, -2.3f);
        Assert.Same(clips[2], world.Footsteps.Clip); // an untagged floor keeps the clip
    }

    /// <summary>
    /// Holds one key for the given time, then lets go and waits two frames, so the stick is at rest
    /// before the next call. One frame of each walk is lost to placing the finger.
    /// </summary>
    private static void Walk(PlayerWorld world, Key key, double seconds)
    {
        world.Input.KeyDown(key);
        world.Stage.StepSeconds(seconds);
        world.Input.KeyUp(key);
        world.Stage.Step(2);
    }

    [Fact]
    public void StickAtOneTenthCountsAsStanding()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        // A touch rather than a key, because a key pushes the stick to its rim. A length of 0.1 is
        // the border case and must still count as standing.
        world.Input.TouchDown(1, world.StickCentre);
        world.Stage.Step();
        world.Input.TouchMove(1, world.StickCentre + new Vector2(0, 0.1f * world.StickRadius));
        world.Stage.Step(3);
        var animator = world.Avatar.avatarAnimator!;
        Assert.Equal(0.1f, world.Stick.input.Length(), 4);
        Assert.False(animator.GetBool(AvatarParameters.Moving));
        Assert.Equal(0f, animator.GetFloat(AvatarParameters.Turn));
        Assert.Equal(0f, PlayerWorld.Heading(world.Avatar.Transform), 3);
        Assert.False(world.Footsteps.IsPlaying);
    }

    [Fact]
    public void StepIsClimbedAndTheWallStopsTheWalk()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Player.walkSpeed = 4;
        world.Input.KeyDown(Key.D);
        world.Stage.StepSeconds(1.5);
        world.Input.KeyUp(Key.D);
        world.Stage.Step(2);
        Assert.InRange(world.Body.Position.X, 5f, 6.2f);
        Assert.Equal(0.15f, world.Body.Position.Y, 2);

        world.Input.KeyDown(Key.W);
        // Three seconds at speed 4 would cover almost 12 units, well through the wall, so only the
        // collision can end this walk.
        world.Stage.StepSeconds(3);
        // the wall's near face is at z 7.5 and the capsule's radius 0.3
        Assert.InRange(world.Body.Position.Z, 7.1f, 7.21f);
    }

    [Fact]
    public void TeleportSkipsOneMovingStepAndLandsOneUnitAbove()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.KeyDown(Key.W);
        world.Stage.Step(5);
        var target = new Vector3(-10, 0, -10);
        world.Player.TeleportPlayer(target, Quaternion.Identity);
        Assert.Equal(target + Vector3.UnitY, world.Body.Position);

        // Stepped by hand so that just these two physics steps can move the body. The first is
        // swallowed by the teleport; the second walks about 0.02 units, and 0.015 leaves a margin.
        world.Player.PhysicsStep(0.02f);
        Assert.Equal(target + Vector3.UnitY, world.Body.Position);
        world.Player.PhysicsStep(0.02f);
        Assert.True(world.Body.Position.Z > target.Z + 0.015f, $"at {world.Body.Position}");
    }

    [Fact]
    public void FallBelowRespawnHeightRespawns()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var spawn = world.Player.RespawnPos;
        // Far outside the floor, which ends at 30. From y 1 the body falls about 49 units in five
        // seconds, to near -48, and has not respawned yet; another 1.5 seconds add up to 14.7
        // units and must cross the respawn height.
        world.Player.TeleportPlayer(new Vector3(200, 0, 200), Quaternion.Identity);
        world.Stage.StepSeconds(5);
        Assert.True(world.Body.Position.Y < -40, $"at {world.Body.Position}"); // falling 9.8 a second, no faster
        world.Stage.StepSeconds(1.5);
        Assert.InRange(Vector2.Distance(new Vector2(world.Body.Position.X, world.Body.Position.Z), new Vector2(spawn.X, spawn.Z)), 0f, 0.01f);
        // The upper bound allows for the unit that a teleport adds above its target.
        Assert.InRange(world.Body.Position.Y, spawn.Y, spawn.Y + 1.01f);
    }

    [Fact]
    public void StandingStillWhileMovementIsOff()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.KeyDown(Key.W);
        world.Stage.Step(10);
        PlayerController.CanMove = false;
        // Taken after the switch with W still held, so exact equality shows that the body does not
        // glide on for even one frame.
        var at = world.Body.Position;
        world.Stage.Step(10);
        Assert.Equal(at, world.Body.Position);
        Assert.False(world.Avatar.avatarAnimator!.GetBool(AvatarParameters.Moving));
        Assert.Equal(0f, world.Avatar.avatarAnimator.GetFloat(AvatarParameters.Forward));
    }

    /// <summary>
    /// Swings the anchor around the pivot at a constant distance, first by yaw about world up, then
    /// by pitch. The order matters: the pitch axis is the anchor's own Right, read after the yaw
    /// has turned it. Yaw is positive to the right, so 90 takes a forward of +Z to +X.
    /// </summary>
    internal static void Turn(Platform.Objects.Transform anchor, Vector3 pivot, float yaw, float pitch)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        anchor.SetPositionAndRotation(pivot + Vector3.Transform(anchor.Position - pivot, q), q * anchor.Rotation);
        var p = Quaternion.CreateFromAxisAngle(anchor.Right, pitch * MathF.PI / 180f);
        anchor.SetPositionAndRotation(pivot + Vector3.Transform(anchor.Position - pivot, p), p * anchor.Rotation);
    }
}
