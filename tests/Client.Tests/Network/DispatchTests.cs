/*
 * Checks the way from an envelope to a record on the bus: AnalysisDataBody takes the envelope and
 * its route, decodes the body and publishes the record that belongs to the route. No socket is
 * used; Client makes an initialised client and the tests call AnalysisDataBody themselves, mostly
 * through Deliver. Results are read from bus subscribers, and failures from NetError records,
 * OnNetError and the error log. With the hand-off off, subscribers have run when the call returns;
 * with it on, the frame loop must be drained first.
 */
using System.Numerics;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;
using Envelope = zorv.tund.com.protocol.DataPackage;
using HeartBeat = zorv.tund.com.protocol.HeartBeat;
using NetHeartBeat = NetAPI.NetMessage.HeartBeat;
using NetNotifyList = NetAPI.NetMessage.NotifyList;
using NetSystemInfo = NetAPI.NetMessage.SystemInfo;
using NotifyList = zorv.tund.com.protocol.NotifyList;
using SystemInfo = zorv.tund.com.protocol.SystemInfo;
using RouteType = NetAPI.ZORVNetAPI.RouteType;

namespace TeloVarin.Client.Tests.Network;

[Collection(NetStaticsCollection.Name)]
public class DispatchTests
{
    /// <summary>
    /// NewClient empties the bus, so call this before making a recorder or subscribing. Nothing
    /// connects, so the port number plays no part.
    /// </summary>
    private static ZORVNetAPI Client(bool handOff = false)
    {
        var api = ClientUnderTest.NewClient(port: 1, handOff, debug: false);
        api.Init();
        return api;
    }

    private static void Deliver(ZORVNetAPI api, uint route, IMessage? reply) =>
        api.AnalysisDataBody(new Envelope { Version = "9.9", Token = "ignored", Body = reply?.ToByteString() ?? ByteString.Empty },
            (RouteType)route);

    private static Envelope Wrap(IMessage reply) => new() { Body = reply.ToByteString() };

    public static TheoryData<uint, IMessage, Type, string, object> Routes()
    {
        var data = new TheoryData<uint, IMessage, Type, string, object>();
        // The constraint lets only message records in as T, but field is a plain string looked up
        // by reflection, so a renamed property fails only when the test runs.
        void Row<T>(uint route, IMessage reply, string field, object expected) where T : INetMessage =>
            data.Add(route, reply, typeof(T), field, expected);

        // Each expected value differs from protobuf's default of 0, false or empty text, so a
        // field that is not copied fails its row. Keep to this when adding a route.
        Row<NetHeartBeat>(100, new HeartBeat { Time = 7 }, "time", 7);
        Row<NetSystemInfo>(101, new SystemInfo { Version = "v7", IsForce = true }, "Version", "v7");
        Row<Login.CodeReceive>(2000, new VerifyCodeResp { Status = 7, Msg = "m" }, "status", 7);
        Row<Login.LoginByPhone>(2001, new LoginByPhoneResp { Token = "t", RefreshToken = "r7" }, "refreshToken", "r7");
        Row<IDverify>(2006, new UserIDverifyResultResp { Ok = true, Msg = "m7" }, "Message", "m7");
        Row<Login.RefreshToken>(2007, new RefreshTokenResp { Token = "t7" }, "token", "t7");
        Row<UniTrustUrlResp>(2008, new UniTrustResp { Url = "u7" }, "Url", "u7");
        Row<UniTrustResuit>(2009, new UniTrustNotifyResp { Uid = "u", Did = "d7" }, "Did", "d7");
        // For a list field the expected value is the number of entries: two empty infos give 2.
        Row<Sprite.OnlineList>(2997, new OnlineUserResp { Users = { new OnlineUserResp.Types.Info(), new OnlineUserResp.Types.Info() } }, "Users", 2);
        Row<Sprite.Leave>(2999, new UserLogoutResp { UserId = "u7" }, "playerID", "u7");
        Row<TeamCreate>(3000, new TeamCreateResp { TeamCode = -1, UserCount = 7 }, "UserCount", 7);
        Row<TeamInfo>(3001, new TeamInfoResp { TeamCode = 7 }, "TeamCode", 7);
        Row<TeamJoin>(3002, new TeamJoinResp { TeamCode = 7 }, "TeamCode", 7);
        Row<TeamLeave>(3003, new TeamLeaveResp { Success = true }, "Success", true);
        Row<MediaResuit>(4000, new Media { Fid = 7, Url = "u7" }, "MediaURL", "u7");
        Row<Meeting.TencentSig>(50000, new TencentSigResp { Sig = "s7", ExpireTime = "e" }, "Sig", "s7");
        Row<Meeting.Created>(50001, new MeetingCreated { Info = new MeetingInfo { Id = "m", ManagerUid = "u7" } }, "ManagerUid", "u7");
        Row<Meeting.Ended>(50002, new MeetingEnd { MeetingId = "m7" }, "MeetingId", "m7");
        Row<Meeting.MeetingList>(50010, new MeetingListResp { List = { new MeetingInfo { Id = "m7" } } }, "Meetings", 1);
        Row<Meeting.Join>(50011, new MeetingJoinResp { MeetingId = "m7", IsManager = true }, "IsManager", true);
        Row<Meeting.UserList>(50013, new MeetingUsersResp { Users = { new MeetingUsersResp.Types.UserInfo { Uid = "u7" } } }, "Users", 1);
        Row<Meeting.MediaList>(50014, new MeetingMediasResp { List = { new MeetingMediaInfo(), new MeetingMediaInfo() } }, "mediaList", 2);
        Row<Meeting.MediaActionSync>(50015, new MeetingMediaActionResp { MeetingId = "m", ActionId = -2 }, "ActionId", -2);
        Row<Meeting.MediaStateSync>(50016, new MeetingMediaStateResp { MeetingId = "m", State = 7 }, "State", 7);
        Row<Meeting.MicActionSync>(50017, new MeetingUserMicActionResp { Uid = "u7", Open = true }, "Uid", "u7");
        Row<UserQuestList>(60010, new UserQuestState { States = { new UserQuestState.Types.State { QuestId = "q7" } } }, "QuestList", 1);
        Row<UserQuestCompleted>(60011, new UserQuestCompleteResp { QuestId = "q7", Typ = 2 }, "QuestId", "q7");
        Row<UserItemList>(70010, new UserBagResp { Items = { new UserBagResp.Types.Item { Fid = 7 } } }, "ItemList", 1);
        Row<UserItemActionResult>(70011, new UserItemActionResp { Id = 7, Count = 3 }, "ItemCount", 3);
        Row<SSURLNotify>(80010, new StreamServerPushURLNotify { PushUrl = { "u7", "u8" } }, "PushUrlList", 2);
        Row<SSUserJoin>(80011, new StreamServerUserJoin { MeetingId = "m7", User = new StreamServerUserJoin.Types.UserInfo() }, "MeetingId", "m7");
        Row<SSUserExit>(80012, new StreamServerUserExit { Uid = "u7" }, "UID", "u7");
        Row<SSMeetingInfo>(80013, new StreamServerMeetingInfo { UserSeat = { new StreamServerMeetingInfo.Types.UserSeatInfo() } }, "seatList", 1);
        Row<SSMeetingOffline>(89999, new StreamServerOffline { MeetingId = "m7" }, "MeetingId", "m7");
        Row<NetNotifyList>(90000, new NotifyList { List = { new Notify(), new Notify(), new Notify() } }, "notifyList", 3);
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_route_decodes_into_its_record(uint route, IMessage reply, Type recordType, string field, object expected)
    {
        var api = Client();
        var seen = new List<INetMessage>();
        // The record type is known only at run time, so Collect is closed over it by reflection;
        // the flags are needed because it is private and static.
        typeof(DispatchTests).GetMethod(nameof(Collect), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(recordType).Invoke(null, [seen]);

        Deliver(api, route, reply);

        // Exactly one record of the row's type may arrive, so a route that publishes twice fails
        // as well.
        var record = Assert.Single(seen);
        var value = recordType.GetProperty(field)!.GetValue(record);
        // Lists are compared by their count and other values by themselves; a string is not an
        // ICollection, so it is compared as text.
        Assert.Equal(expected, value is System.Collections.ICollection list ? list.Count : value);
        Assert.Equal(0, api.ErrorCount);
    }

    private static void Collect<T>(List<INetMessage> seen) where T : INetMessage => NetEventBus.Subscribe<T>(r => seen.Add(r), false);

    [Fact]
    public void Route_2005_is_route_2004_without_the_star_counts()
    {
        var api = Client();
        var profiles = new Recorder<GetUserInfo>();
        var reply = new UserInfoResp
        {
            Id = "u1", Mid = "m1", Fid = 3, IdVerified = true, Name = "n", NickName = "nick", Gender = 2, Title = "t", Points = "5",
            CollecionStar = "6", ActiveStar = "7", ServerRegion = 8,
        };

        // The same reply goes through both routes, so any difference between the two records comes
        // from the route alone.
        Deliver(api, 2004, reply);
        Deliver(api, 2005, reply);

        var (full, update) = (profiles.Records[0], profiles.Records[1]);
        Assert.Equal(("6", "7", "n", 8), (full.CollecionStar, full.ActiveStar, full.Name, full.ServerRegion));
        // The star counts come out as empty strings, not as null.
        Assert.Equal(("", ""), (update.CollecionStar, update.ActiveStar));
        // Reflection walks the properties, so one added to GetUserInfo later is compared too,
        // unless its name ends in Star.
        foreach (var property in typeof(GetUserInfo).GetProperties().Where(p => !p.Name.EndsWith("Star")))
            Assert.Equal(property.GetValue(full), property.GetValue(update));
    }

    [Fact]
    public void Route_50012_reads_its_reply_as_the_exit_request()
    {
        var api = Client();
        var exits = new Recorder<Meeting.Exit>();
        // The body is built from the request type, so this fails if the route's decoder moves to a
        // message with a different field layout.
        Deliver(api, 50012, new MeetingExitReq { MeetingId = "m1" });
        Assert.Equal("m1", Assert.Single(exits.Records).MeetingId);
    }

    [Fact]
    public void Poses_copy_position_rotation_and_maps()
    {
        var api = Client();
        var poses = new Recorder<Sprite.Instance>();
        var joins = new Recorder<Sprite.Join>();
        // Vec3 carries a fourth number on purpose: the position takes the first three and the 9 is
        // ignored.
        var pose = new SpriteLocResp { Uid = "u", OldMapid = 1, CurrentMapid = 2, Action = 3, Forward = 0.25f, Vec3 = { 1, 2, 3, 9 }, Quaternion = { 0.5f, 0.5f, 0.5f, 0.5f } };

        Deliver(api, 1001, pose);
        // This reply has neither a position nor a rotation. A join then falls back to zero and
        // identity, whereas an empty pose on route 1001 is an error.
        Deliver(api, 2998, new UserLoginResp { Uid = "j", Name = "nick", Fid = 4, MapId = 5 });

        var instance = Assert.Single(poses.Records);
        Assert.Equal(("u", 1, 2, 3, 0.25f), (instance.playerID, instance.oldMapID, instance.currentMapID, instance.aciton, instance.playerForward));
        Assert.Equal(new Vector3(1, 2, 3), instance.playerPosition);
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), instance.playerRotation);
        var join = Assert.Single(joins.Records);
        Assert.Equal(("j", "nick", 4, 5), (join.playerID, join.playerNickName, join.playerAvatar, join.playerLocation));
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (join.playerPosition, join.playerRotation));
    }

    /// <summary>
    /// A pose needs three position and four rotation numbers, so the first row fails on its
    /// rotation alone. A join may leave both lists out, but one that is started and too short
    /// fails, with 2 of 3 or 3 of 4. Routes 50001 and 80011 fail because the nested message, Info
    /// or User, is absent.
    /// </summary>
    public static TheoryData<uint, IMessage> FailingReplies => new()
    {
        { 1001, new SpriteLocResp { Vec3 = { 1, 2, 3 }, Quaternion = { 0, 0, 1 } } },
        { 1001, new SpriteLocResp() },
        { 2998, new UserLoginResp { Vec3 = { 1, 2 } } },
        { 2998, new UserLoginResp { Quaternion = { 0, 0, 0 } } },
        { 50001, new MeetingCreated() },
        { 80011, new StreamServerUserJoin { MeetingId = "m" } },
        { 2004, new UserInfoResp() },
    };

    [Theory]
    [MemberData(nameof(FailingReplies))]
    public void A_reply_that_cannot_be_read_is_a_NetError_and_one_OnNetError(uint route, IMessage reply)
    {
        var api = Client();
        var errors = new Recorder<NetError>();
        var raised = new List<Exception>();
        api.OnNetError += raised.Add;
        // The count is taken first, so the check below asks for exactly one more error, whatever
        // was there before.
        var before = api.ErrorCount;
        // Undecodable bodies: 2004 gets bytes that are not valid UTF-8 text for its string field.
        var body = route == 2004 ? ByteString.CopyFrom(0x0A, 0x01, 0xFF) : reply.ToByteString();

        api.AnalysisDataBody(new Envelope { Body = body }, (RouteType)route);

        var error = Assert.Single(errors.Records);
        // The message ends with the route as a number, for example [1001], so a failure can be
        // traced to its route.
        Assert.EndsWith($"[{route}]", error.ex.Message);
        Assert.StartsWith("尝试AnalysisDataBody的过程中发生错误 ,Route:", error.ex.Message);
        Assert.Null(error.errMsg);
        Assert.Single(raised);
        Assert.Equal(before + 1, api.ErrorCount);
        // The handler and the log must hold the very same exception object, not two that look
        // alike.
        Assert.Same(raised[0], api.ErrorLog[^1]);
    }

    [Fact]
    public void With_the_hand_off_on_OnNetError_comes_before_the_NetError_record()
    {
        var api = Client(handOff: true);
        var order = new List<string>();
        // The record subscriber is attached before the event handler, so the expected order cannot
        // come from the order of attaching.
        NetEventBus.Subscribe<NetError>(_ => order.Add("record"), false);
        api.OnNetError += _ => order.Add("event");

        // An empty pose cannot be read, and that one failure sets off both the event and the
        // record.
        api.AnalysisDataBody(Wrap(new SpriteLocResp()), RouteType.SyncSprite);
        FrameLoop.Drain();

        Assert.Equal(["event", "record"], order);
    }

    [Theory]
    [InlineData(2002u)]
    [InlineData(50003u)]
    [InlineData(0u)]
    public void Routes_without_a_row_are_ignored(uint route)
    {
        var api = Client();
        var errors = new Recorder<NetError>();
        var beats = new Recorder<NetHeartBeat>();

        // The body is a well-formed heartbeat, so the silence comes from the route having no row
        // and not from a body that fails to decode.
        Deliver(api, route, new HeartBeat { Time = 1 });
        // Drained even though the hand-off is off, so anything posted to the frame loop would
        // still be caught.
        FrameLoop.Drain();

        Assert.Empty(errors.Records);
        Assert.Empty(beats.Records);
        Assert.Equal(0, api.ErrorCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_login_token_is_adopted_before_publishing_and_the_refreshed_one_after(bool handOff)
    {
        var api = Client(handOff);
        api.Token = "old";
        string? seenAtLogin = null, seenAtRefresh = null;
        // The subscribers note the token at the moment they run, which shows whether it was
        // replaced before or after publishing.
        NetEventBus.Subscribe<Login.LoginByPhone>(_ => seenAtLogin = api.Token, false);
        NetEventBus.Subscribe<Login.RefreshToken>(_ => seenAtRefresh = api.Token, false);

        Deliver(api, 2001, new LoginByPhoneResp { Token = "login", RefreshToken = "r" });
        FrameLoop.Drain();
        // "login" is seen in both modes, so a login subscriber can use the new token right away.
        Assert.Equal("login", seenAtLogin);

        // The client holds "login" by now, so a subscriber that runs too early for "fresh" sees
        // "login" and not "old".
        Deliver(api, 2007, new RefreshTokenResp { Token = "fresh" });
        FrameLoop.Drain();
        // Off, the refresh subscribers run before the token changes; on, they run a drain later.
        Assert.Equal(handOff ? "fresh" : "login", seenAtRefresh);
        Assert.Equal("fresh", api.Token);
    }

    [Fact]
    public void The_refreshed_token_is_adopted_even_when_a_subscriber_fails()
    {
        var api = Client();
        api.Token = "old";
        // With the hand-off off, this handler throws during the publish, before the point where
        // the new token is adopted, so the exception must not skip that step.
        NetEventBus.Subscribe<Login.RefreshToken>(_ => throw new InvalidOperationException("subscriber fault"), false);
        var errors = new Recorder<NetError>();

        Deliver(api, 2007, new RefreshTokenResp { Token = "fresh" });

        Assert.Equal("fresh", api.Token);
        Assert.Single(errors.Records);
        // IsType asks for the exact type, so the last logged error must itself be an
        // InvalidOperationException and not a wrapper of another type.
        Assert.IsType<InvalidOperationException>(api.ErrorLog[^1]);
    }
}
