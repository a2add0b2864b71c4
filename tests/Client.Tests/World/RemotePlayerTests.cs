/*
 * Checks how other players are registered, moved, dressed and removed from the records that arrive
 * for them. The constructor loads a scene first, because a record is matched against the current
 * map id. Join then adds a player and Send delivers a record and steps the clock, which also sets
 * the interval to the next record. Movement is a blend between the two newest records, so a test
 * needs two of them before a player can be expected to move.
 */
using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Tests.World;

/// <summary>
/// The registry, its events and the map id are static, so these tests must not run beside others
/// that use them; xUnit runs one collection in sequence.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class RemotePlayerTests : IDisposable
{
    /// <summary>
    /// A quarter turn about the vertical axis, clearly different from the identity rotation that
    /// Pose gives by default.
    /// </summary>
    private static readonly Quaternion Left = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    private readonly WorldStage _world = new();

    public RemotePlayerTests()
    {
        _world.WritePackage(SceneConstants.OathHall);
        _world.Load("宣誓大厅");
    }

    public void Dispose()
    {
        _world.Stage.AssertNoExceptions();
        _world.Dispose();
    }

    private static int Map => SceneLoadManager.MapId;

    /// <summary>
    /// By default the record comes from the loaded map, with no turn and with -1 for no emote, so a
    /// test names just the values it is about.
    /// </summary>
    private static Sprite.Instance Pose(string id, Vector3 at, float forward = 0, int emote = -1, int? map = null, Quaternion? rotation = null) => new()
    {
        playerID = id,
        currentMapID = map ?? Map,
        oldMapID = map ?? Map,
        aciton = emote,
        playerForward = forward,
        playerPosition = at,
        playerRotation = rotation ?? Quaternion.Identity,
    };

    /// <summary>A join; the first record comes a while later, as records do (one within 100 ms of the join is dropped).</summary>
    private NetworkPlayerInstance Join(string id = "p1", int avatar = 2)
    {
        // The wait after the join keeps the next record clear of the 100 ms limit. The lookup
        // throws if the join made no player, so Join suits only scenes that build one.
        NetworkPlayerManager.AddNetworkPlayer(id, avatar, "访客" + id);
        _world.Stage.StepSeconds(0.2);
        return NetworkPlayerManager.NetworkPlayers[id];
    }

    /// <summary>Sends a record, then steps the given seconds.</summary>
    private void Send(Sprite.Instance record, double thenSeconds = 0.2)
    {
        NetworkPlayerManager.SetNetworkPlayerData(record);
        _world.Stage.StepSeconds(thenSeconds);
    }

    [Fact]
    public void A_joined_player_waits_out_of_sight_until_its_second_record_then_blends_over_the_measured_interval()
    {
        var player = Join();
        _world.Stage.StepSeconds(0.2);
        Assert.Equal(NetworkPlayerManager.WaitingPosition, player.Transform.Position);
        Assert.Equal("访客p1", player.playerNameDisplay!.Text);

        // The tiny z keeps this from being an all-zero position, which would send the player below
        // the scene.
        Send(Pose("p1", new Vector3(0, 0, 0.001f)), 0.2);
        Assert.Equal(NetworkPlayerManager.WaitingPosition, player.Transform.Position);

        // The second record 0.2 s later: t runs from 0 to 1 over those 0.2 s.
        NetworkPlayerManager.SetNetworkPlayerData(Pose("p1", new Vector3(2, 0, 0), forward: 1, rotation: Left));
        Assert.Equal(0.2f, player.timeBetween, 3);
        // Five steps are half of the 0.2 s interval, so x is halfway from 0 to 2.
        _world.Stage.Step(5);
        Assert.Equal(1f, player.Transform.Position.X, 1);
        Assert.True(player.avatarAnimator!.GetBool("Moving"));
        _world.Stage.Step(5);
        Assert.Equal(2f, player.Transform.Position.X, 3);
        Assert.Equal(1f, player.avatarAnimator.GetFloat("Forward"), 3);
        Assert.True(Quaternion.Dot(Left, player.avatar!.Rotation) > 0.9999f);
        // Past the end of the interval the player stays at the newest position and does not run on
        // beyond it.
        _world.Stage.Step(5);
        Assert.Equal(2f, player.Transform.Position.X, 3);
    }

    [Fact]
    public void A_zero_pose_sends_the_player_below_the_scene()
    {
        var player = Join();
        Send(Pose("p1", new Vector3(3, 0, 3)));
        // A real position comes first, so the move below the scene is caused by the zero record
        // and not by a lack of records.
        Send(Pose("p1", Vector3.Zero), 0.4);

        Assert.Equal(NetworkPlayerManager.BelowScene, player.Transform.Position);
    }

    [Fact]
    public void A_record_within_a_hundred_milliseconds_of_the_last_is_dropped()
    {
        var player = Join();
        Send(Pose("p1", new Vector3(1, 0, 0)), 0.2);
        Send(Pose("p1", new Vector3(2, 0, 0)), 0.08);
        // Arrives 0.08 s after the previous record, under the limit, so the blend still ends at 2
        // and not at 9.
        Send(Pose("p1", new Vector3(9, 0, 0)), 0.3);

        Assert.Equal(1, _world.Count("<color=#2EFB00>Player : p1</color>     两个数据包距离过近，忽略"));
        Assert.Equal(2f, player.Transform.Position.X, 3);
    }

    [Fact]
    public void A_frozen_player_takes_records_and_goes_on_from_its_two_newest()
    {
        var player = Join();
        Send(Pose("p1", new Vector3(1, 0, 0)));
        Send(Pose("p1", new Vector3(2, 0, 0)), 0.4);
        Assert.Equal(2f, player.Transform.Position.X, 3);

        _world.Registry.AllPlayerUpdate(false);
        // While frozen the player stays at 2, but the records for 4 and 6 are still taken in.
        Send(Pose("p1", new Vector3(4, 0, 0)));
        Send(Pose("p1", new Vector3(6, 0, 0)), 0.4);
        Assert.Equal(2f, player.Transform.Position.X, 3);

        _world.Registry.AllPlayerUpdate(true);
        _world.Stage.Step();
        // The blend starts afresh between the two newest records: one step is a tenth of the 0.2 s
        // interval, so x is about 4 + 0.1 × 2 = 4.2, not a slide from 2.
        Assert.InRange(player.Transform.Position.X, 4f, 4.5f);
        _world.Stage.StepSeconds(0.3);
        Assert.Equal(6f, player.Transform.Position.X, 3);
    }

    [Fact]
    public void An_emote_hands_the_avatar_to_root_motion_and_no_emote_blends_it_back_to_its_place()
    {
        var player = Join();
        Send(Pose("p1", new Vector3(1, 0, 0)));
        Send(Pose("p1", new Vector3(1, 0, 0), emote: 2));
        Assert.Equal(2, player.avatarAnimator!.GetInteger("Emote"));
        Assert.True(player.avatarAnimator.ApplyRootMotion);

        // Stands in for the drift that root motion gives the avatar during an emote. Ending the
        // emote has to bring this offset back to zero under the player.
        player.avatar!.LocalPosition = new Vector3(0, 0, 0.5f);
        Send(Pose("p1", new Vector3(1, 0, 0), emote: -1, rotation: Left), 0.4);
        Assert.Equal(-1, player.avatarAnimator.GetInteger("Emote"));
        Assert.False(player.avatarAnimator.ApplyRootMotion);
        Assert.Equal(Vector3.Zero, player.avatar.LocalPosition);
        Assert.True(Quaternion.Dot(Left, player.avatar.Rotation) > 0.9999f);
    }

    [Fact]
    public void Own_records_are_ignored_unknown_ids_create_nobody_and_another_map_removes()
    {
        var removed = new List<string>();
        Action<NetworkPlayerInstance> onRemoved = p => removed.Add(p.id);
        // The event is static, so the handler is taken off in the finally block even if an
        // assertion fails; otherwise it would go on hearing removals from later tests.
        NetworkPlayerManager.OnNetworkPlayerRemoved += onRemoved;
        try
        {
            NetworkPlayerManager.AddNetworkPlayer(WorldStage.OwnId, 1, "我");
            Send(Pose(WorldStage.OwnId, Vector3.One));
            Send(Pose("stranger", Vector3.One));
            var player = Join();
            NetworkPlayerManager.AddNetworkPlayer("p1", 1, "again");
            // A record from a map other than the loaded one means the player has gone elsewhere,
            // so the registry drops it.
            Send(Pose("p1", Vector3.One, map: Map + 1));

            Assert.Empty(NetworkPlayerManager.NetworkPlayers);
            // Neither the own id nor the stranger is told as removed, because neither was ever
            // registered.
            Assert.Equal(["p1"], removed);
            Assert.Equal(1, _world.Count("本地玩家不做处理"));
            Assert.Equal(1, _world.Count("没有找到 id 为 ： stranger 的网络玩家"));
            Assert.Equal(1, _world.Count("房间中已存在 id 为 ： p1 的玩家"));
            _world.Stage.Step();
            Assert.False(player.IsAlive());
        }
        finally
        {
            NetworkPlayerManager.OnNetworkPlayerRemoved -= onRemoved;
        }
    }

    [Fact]
    public void In_the_large_hall_joins_build_nothing_and_each_record_is_logged()
    {
        _world.WritePackage(SceneConstants.LargeHall);
        _world.Load(SceneConstants.LargeHall);
        Assert.Equal(SceneConstants.LargeHallMapId, SceneLoadManager.MapId);

        // Join is not used here, since its lookup would throw when no player is built.
        NetworkPlayerManager.AddNetworkPlayer("p1", 1, "甲");
        Send(Pose("p1", Vector3.One));
        Send(Pose("p1", Vector3.UnitX));

        Assert.Empty(NetworkPlayerManager.NetworkPlayers);
        Assert.Equal(1, _world.Count("千人会场不生成玩家模型"));
        // Two records for an unregistered id leave two log lines, so the message is not limited to
        // the first.
        Assert.Equal(2, _world.Count("没有找到 id 为 ： p1 的网络玩家"));
    }

    [Theory]
    [InlineData(2, "Avatar2")]
    [InlineData(0, "Avatar1")]
    [InlineData(99, "Avatar1")]
    public void The_avatar_comes_from_the_templates_by_wire_id_and_an_unknown_id_gets_the_first(int avatarId, string template)
    {
        var player = Join(avatar: avatarId);

        // Just the start of the name is compared, so anything after the template's name does not
        // matter.
        Assert.StartsWith(template, player.avatar!.SceneObject.Name, StringComparison.Ordinal);
        Assert.Same(player.avatarSpace, player.avatar.Parent);
        Assert.True(player.avatarAnimator!.GetBool("ThirdPerson"));
    }

    [Fact]
    public void Removing_everyone_tells_each_removal_and_empties_the_registry()
    {
        var removed = new List<string>();
        Action<NetworkPlayerInstance> onRemoved = p => removed.Add(p.id);
        NetworkPlayerManager.OnNetworkPlayerRemoved += onRemoved;
        try
        {
            Join("a");
            Join("b");
            NetworkPlayerManager.RemoveAllNetworkPlayer();
            _world.Stage.Step();

            // The ids are sorted before the comparison, so the test does not depend on the order
            // of removal.
            Assert.Equal(["a", "b"], removed.Order());
            Assert.Empty(NetworkPlayerManager.NetworkPlayers);
            Assert.Equal(0, _world.Registry.networkPlayerParent!.ChildCount);
        }
        finally
        {
            NetworkPlayerManager.OnNetworkPlayerRemoved -= onRemoved;
        }
    }

    [Fact]
    public void The_name_switch_shows_and_hides_each_tag_and_tags_face_the_camera_direction()
    {
        var player = Join();
        var tag = player.Transform.Find(NetworkPlayerInstance.IdDisplayName)!;

        NetworkPlayerManager.ShowPlayerName = false;
        Assert.False(tag.SceneObject.ActiveSelf);
        // Besides being checked, this leaves the static switch on for the tests that follow.
        NetworkPlayerManager.ShowPlayerName = true;
        Assert.True(tag.SceneObject.ActiveSelf);

        _world.Stage.Step(2);
        // CameraForward is used as a point here, and the direction runs from the tag to it. A dot
        // product above 0.999 allows an error of about 2.5 degrees.
        var towards = Vector3.Normalize(TeloVarin.Client.Player.CameraController.CameraForward - tag.Position);
        Assert.True(Vector3.Dot(tag.Forward, towards) > 0.999f);
    }
}
