/*
 * Checks how avatars are placed on chairs during a meeting and on stand points for the group
 * photo. ChairManager is set up by Init, which seats members by the server's seat numbers where
 * the member list has them and otherwise from a pool in a fixed order; OnSceneExit gives
 * everything back. The tests register remote players in the static NetworkPlayers dictionary and
 * read the chair from the avatar's position, because point i lies at X = i.
 */
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Objects;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class SeatTests : IDisposable
{
    private readonly MeetingStage _m = new();
    private readonly ChairManager _chairs;

    public SeatTests()
    {
        _chairs = _m.Stage.Create("Chairs").AddComponent<ChairManager>();
        NetworkPlayerManager.NetworkPlayers.Clear();
        MettingListPanel.CurrentUserList = new();
        // The meeting state is set directly, so no handshake is needed and the chairs can be
        // tested alone.
        MettingManager.IsUserInMetting = true;
    }

    public void Dispose()
    {
        // Players and seat numbers are static and not reset by MeetingStage, so leaving them would
        // seat strangers in the next test.
        NetworkPlayerManager.NetworkPlayers.Clear();
        MeetingMembers.Clear();
        _m.Dispose();
    }

    private const float Floor = 0.25f;

    private List<Transform> Points(int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var t = _m.Stage.Create("p" + i).Transform;
            // a raised floor: avatars stand with their feet on the point, wherever it is
            t.Position = new Vector3(i, Floor, 0);
            return t;
        }).ToList();

    /// <summary>
    /// Writes the player into the dictionary itself instead of calling AddNetworkPlayer, so a test
    /// decides when it is seated, through Init or SetPlayerSit.
    /// </summary>
    private NetworkPlayerInstance Remote(string id)
    {
        var player = _m.Stage.Create("remote-" + id).AddComponent<NetworkPlayerInstance>();
        player.id = id;
        player.updatePlayer = true;
        NetworkPlayerManager.NetworkPlayers[id] = player;
        return player;
    }

    /// <summary>
    /// Points places point i at X = i, so the X position is the chair number; an avatar that was
    /// not moved keeps the X its test gave it.
    /// </summary>
    private static float ChairOf(NetworkPlayerInstance player) => player.Transform.Position.X;

    /// <summary>
    /// Chair 0 is never in the pool and chair 7 comes last. With 8 chairs, 8 and 9 drop out, so 7
    /// follows 6 directly; a single chair leaves the pool empty.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 1, 2, 3, 4, 5, 6, 8, 9, 7 })]
    [InlineData(8, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(5, new[] { 1, 2, 3, 4 })]
    [InlineData(1, new int[0])]
    public void The_pool_keeps_the_fixed_order_with_whatever_chairs_there_are(int chairs, int[] order)
    {
        _chairs.sitPoints = Points(chairs);
        _chairs.Init();
        Assert.Equal(order, _chairs.PoolOrder);
    }

    [Fact]
    public void The_seventh_member_gets_chair_8_the_ninth_chair_7_and_a_freed_chair_goes_to_the_next_joiner()
    {
        _chairs.sitPoints = Points(10);
        _chairs.Init();
        // the local member took chair 1 at set-up: it was the first seated
        var seated = Enumerable.Range(2, 8).Select(i => Remote("u" + i)).ToList();
        foreach (var player in seated)
            _chairs.SetPlayerSit(player);
        // With chair 1 taken, the eight players get 2, 3, 4, 5, 6, 8, 9 and 7. Index 5 is the
        // seventh member counting the local one, index 7 the ninth.
        Assert.Equal(8f, ChairOf(seated[5]));
        Assert.Equal(7f, ChairOf(seated[7]));
        Assert.Equal(Floor, seated[0].Transform.Position.Y, 3);
        Assert.All(seated, p => Assert.False(p.updatePlayer));

        // Index 2 sat on chair 4, which is the only free one now, so the late joiner must land
        // there.
        _chairs.RemovePlayerCount(seated[2]);
        var late = Remote("late");
        _chairs.SetPlayerSit(late);
        Assert.Equal(4f, ChairOf(late));
        // keys of freed seats are never used twice
        Assert.Equal(_chairs.currentSitPoints.Count, _chairs.currentSitPoints.Select(p => p.Key).Distinct().Count());

        var beyond = Remote("beyond");
        // With the pool used up, the player must stay where it was; 50 matches no chair, so a
        // wrong move would show.
        beyond.Transform.Position = new Vector3(50, 0, 0);
        _chairs.SetPlayerSit(beyond);
        Assert.Equal(50f, ChairOf(beyond));
        Assert.Equal(1, _m.Logged("没有找到空座位"));
    }

    [Fact]
    public void The_server_seats_agree_whatever_order_a_client_sees_and_an_outsider_is_hidden_until_the_release()
    {
        MettingListPanel.CurrentUserList =
        [
            new MeetingUsersResp.Types.UserInfo { Uid = "a", Seat = 3 },
            new MeetingUsersResp.Types.UserInfo { Uid = "b", Seat = 1 },
            new MeetingUsersResp.Types.UserInfo { Uid = "c", Seat = 2 },
            new MeetingUsersResp.Types.UserInfo { Uid = MeetingStage.UserId, Seat = 4 },
        ];
        // The players are registered as c, a, x, b, an order that matches neither ids nor seats,
        // so seating by arrival would give other chairs than 3, 1 and 2.
        var c = Remote("c");
        var a = Remote("a");
        var outsider = Remote("x");
        var b = Remote("b");
        // Switched on first, so that both the stop during the meeting and the return on release
        // can be seen.
        GameNet.SendingData = true;
        _chairs.sitPoints = Points(10);
        _chairs.Init();

        Assert.Equal((3f, 1f, 2f), (ChairOf(a), ChairOf(b), ChairOf(c)));
        // The player x is missing from the member list and so has no seat; it is hidden rather
        // than given a free chair.
        Assert.False(outsider.SceneObject.ActiveSelf);
        Assert.False(GameNet.SendingData);
        Assert.False(a.updatePlayer);

        _chairs.OnSceneExit();
        Assert.True(outsider.SceneObject.ActiveSelf);
        Assert.True(GameNet.SendingData);
        Assert.True(a.updatePlayer);
    }

    [Fact]
    public void Init_twice_subscribes_once_and_the_release_gives_back_what_was_there()
    {
        var frozen = Remote("f");
        // Both flags are off before Init. A release that simply switched everything on would pass
        // the previous test but fail here.
        frozen.updatePlayer = false;
        GameNet.SendingData = false;
        _chairs.sitPoints = Points(10);
        _chairs.Init();
        _chairs.Init();
        // A second subscription would seat each joiner twice; the count is limited to handlers of
        // this chair manager.
        Assert.Equal(1, MeetingStage.Subscribers(typeof(NetworkPlayerManager), nameof(NetworkPlayerManager.OnNetworkPlayerJoined), _chairs));

        _chairs.OnSceneExit();
        Assert.Equal(0, MeetingStage.Subscribers(typeof(NetworkPlayerManager), nameof(NetworkPlayerManager.OnNetworkPlayerJoined), _chairs));
        Assert.False(GameNet.SendingData);
        Assert.False(frozen.updatePlayer);
        // The flag is static and outlives the test, so it is switched on again for those that
        // follow.
        GameNet.SendingData = true;
    }

    [Fact]
    public void The_group_photo_puts_each_remote_member_on_its_stand_point_and_the_local_one_after_them()
    {
        var pic = _m.Stage.Create("Pic").AddComponent<PicPosManager>();
        pic.standPoints = Points(4);
        var players = new[] { Remote("r0"), Remote("r1"), Remote("r2") };
        pic.SetAllPlayers();
        Assert.Equal([0f, 1f, 2f], players.Select(ChairOf));
        Assert.Equal(Floor, players[1].Transform.Position.Y, 3);

        // more players than stand points: the one without a point stays put
        var extra = Remote("r3");
        extra.Transform.Position = new Vector3(40, 0, 0);
        pic.SetAllPlayers();
        // The fourth remote player takes the last point, number 3; the fifth finds none, keeps its
        // 41 and leaves a line in the log.
        Assert.Equal(3f, ChairOf(extra));
        var last = Remote("r4");
        last.Transform.Position = new Vector3(41, 0, 0);
        pic.SetAllPlayers();
        Assert.Equal(41f, ChairOf(last));
        Assert.True(_m.Logged("PicPosManager : no stand point") >= 1);
    }

    [Fact]
    public void A_joiner_after_the_member_list_is_seated_by_its_seat_notice_even_when_it_came_after_the_avatar()
    {
        // The list holds a seat for the local user only, so the seats of the two joiners can come
        // only from later notices.
        MettingListPanel.CurrentUserList = [new MeetingUsersResp.Types.UserInfo { Uid = MeetingStage.UserId, Seat = 1 }];
        _chairs.sitPoints = Points(10);
        _chairs.Init();

        MeetingMembers.SetSeat("early", 4);
        var early = Remote("early");
        _chairs.SetPlayerSit(early);
        Assert.Equal((4f, true), (ChairOf(early), early.SceneObject.ActiveSelf));

        // Here the avatar comes first: without a seat number it is hidden, and Reseat places and
        // shows it once the number is known.
        var late = Remote("late");
        _chairs.SetPlayerSit(late);
        Assert.False(late.SceneObject.ActiveSelf);
        MeetingMembers.SetSeat("late", 5);
        _chairs.Reseat("late");
        Assert.Equal((5f, true), (ChairOf(late), late.SceneObject.ActiveSelf));
    }
}
