/*
 * Checks how an emote or a seat takes over the player: each test builds a PlayerWorld, starts
 * something through UseEmote or PlayerController.Sit, steps the fake clock and reads back the
 * animator, the rig or the static CanMove flag. An emote can end by a repeat of its number, by -1,
 * by playing through or by a fresh push of the stick. A new world starts with movement off, so
 * EnableAll comes first wherever movement is expected to be given back.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Input;

namespace TeloVarin.Client.Tests.Player;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running in parallel, which they need
/// because CanMove and the current avatar are static.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public class EmoteTests
{
    [Fact]
    public void EmoteTakesMovementAndTheSameEmoteAgainGivesItBack()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var animator = world.Avatar.avatarAnimator!;
        world.Player.UseEmote(3);
        Assert.Equal(3, animator.GetInteger(AvatarParameters.Emote));
        Assert.True(animator.ApplyRootMotion);
        Assert.False(PlayerController.CanMove);

        world.Player.UseEmote(3);
        Assert.Equal(-1, world.Player.emote);
        Assert.Equal(-1, animator.GetInteger(AvatarParameters.Emote));
        Assert.False(animator.ApplyRootMotion);
        Assert.True(PlayerController.CanMove);
    }

    [Fact]
    public void EndingAnEmoteLeavesMovementOffWhenSomethingElseTookIt()
    {
        // No EnableAll yet: the emote finds movement already off, so ending it must not switch
        // movement on.
        using var world = new PlayerWorld();
        // movement off as while a scene loads
        world.Player.UseEmote(2);
        world.Player.UseEmote(-1);
        Assert.False(PlayerController.CanMove);

        world.EnableAll();
        world.Player.UseEmote(2);
        PlayerController.CanMove = false; // the scene loader takes over
        world.Player.UseEmote(-1);
        Assert.False(PlayerController.CanMove);
    }

    [Fact]
    public void EmoteEndsWhenItsCyclePlayedThrough()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var rig = world.Avatar.GetComponent<AvatarRig>()!;
        world.Player.UseEmote((int)AvatarEmote.Wave);
        world.Stage.Step();
        Assert.Equal(AvatarEmote.Wave, rig.Emote);
        // The extra 0.1 is five frames of 0.02, enough for the player to notice the end of the
        // cycle. The rig gets another half second before it must show None.
        world.Stage.StepSeconds(AvatarEmoteLength.Of(AvatarEmote.Wave) + 0.1);
        Assert.Equal(-1, world.Player.emote);
        Assert.True(PlayerController.CanMove);
        world.Stage.StepSeconds(0.5);
        Assert.Equal(AvatarEmote.None, rig.Emote);
    }

    [Fact]
    public void MoveKeyEndsTheEmoteAndThePlayerWalks()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Player.UseEmote(1);
        world.Stage.Step(5);
        var start = world.Body.Position;
        // A key reaches the stick in two frames: the simulated finger first lands on the centre,
        // then moves to the rim. That is why two steps are enough to end the emote.
        world.Input.KeyDown(Key.W);
        world.Stage.Step(2);
        Assert.Equal(-1, world.Player.emote);
        Assert.Equal(-1, world.Avatar.avatarAnimator!.GetInteger(AvatarParameters.Emote));
        world.Stage.StepSeconds(1);
        Assert.True(world.Body.Position.Z - start.Z > 0.9f, $"at {world.Body.Position}");
    }

    [Fact]
    public void StickHeldSinceBeforeTheEmoteDoesNotEndIt()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.KeyDown(Key.W);
        // Three frames bring the stick to its rim before the emote starts. Holding it for ten more
        // changes nothing; only after a release does pressing D count as a new push.
        world.Stage.Step(3);
        world.Player.UseEmote(4);
        world.Stage.Step(10);
        Assert.Equal(4, world.Player.emote);
        world.Input.KeyUp(Key.W);
        world.Stage.Step(2);
        world.Input.KeyDown(Key.D);
        world.Stage.Step(2);
        Assert.Equal(-1, world.Player.emote);
    }

    [Fact]
    public void SitLocksMovementAtThePointAndStandingGivesItBack()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var chair = world.Stage.Create("Chair").Transform;
        chair.Position = new Vector3(3, 0, 3);
        chair.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Turned away on purpose, so the identity check below shows that Sit straightens the
        // avatar within the body.
        world.Avatar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        PlayerController.Sit(chair, true);
        Assert.Equal(chair.Position + Vector3.UnitY, world.Body.Position);
        Assert.Equal(chair.Rotation, world.Body.Rotation);
        Assert.False(PlayerController.CanMove);
        Assert.True(world.Avatar.avatarAnimator!.GetBool(AvatarParameters.Sit));
        Assert.Equal(Quaternion.Identity, world.Avatar.Transform.LocalRotation);
        // locked, the body still comes down from the teleport's unit above to the floor under the point
        world.Stage.StepSeconds(0.5);
        Assert.Equal(chair.Position.X, world.Body.Position.X, 3);
        Assert.Equal(PlayerWorld.FloorTop, world.Body.Position.Y, 2);
        PlayerController.Sit(chair, false);
        Assert.True(PlayerController.CanMove);
        Assert.False(world.Avatar.avatarAnimator.GetBool(AvatarParameters.Sit));
    }

    [Fact]
    public void NothingWithoutAnAvatar()
    {
        using var world = new PlayerWorld(loadAvatar: false);
        world.EnableAll();
        world.Player.UseEmote(2);
        // The field keeps 0 rather than the -1 of an ended emote, so UseEmote must leave without
        // storing its number.
        Assert.Equal(0, world.Player.emote);
        Assert.True(PlayerController.CanMove);
        world.Stage.Step(5);
        world.Stage.AssertNoExceptions();
    }
}
