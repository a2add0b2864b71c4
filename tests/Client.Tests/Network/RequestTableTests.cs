/*
 * Checks the wire form of typed client requests with one table-driven test. Each row of Requests
 * supplies a label, a call on the API, the route number, whether the token is expected, and the
 * expected body message. The theory connects a new client per row, sets a token, makes the call,
 * then reads the frame at the peer and compares route, version, token and body bytes. A request
 * added to the API needs a row here to be covered.
 */
using System.Numerics;
using Google.Protobuf;
using NetAPI;
using zorv.tund.com.protocol;
using Envelope = zorv.tund.com.protocol.DataPackage;

namespace TeloVarin.Client.Tests.Network;

/// <summary>Every typed request: its route, whether its envelope carries the token, and its body.</summary>
[Collection(NetStaticsCollection.Name)]
public class RequestTableTests
{
    /// <summary>
    /// Set for each row, including those that expect no token, so an empty envelope token there
    /// shows that the request left it out and not that none was available.
    /// </summary>
    private const string Token = "tk-1";

    /// <summary>
    /// A null body stands for a request without a message, whose envelope body is the single
    /// character 0. An empty message is different: the StreamServerOnline row expects zero body
    /// bytes. SendTeamLeaveReq takes 77 yet expects null, because its team code does not go on the
    /// wire. The quaternion (0, 1, 0, 0) pins the order x, y, z, w, since a layout with w first
    /// would give 0, 0, 1, 0. Rows marked (handler) expect the same frame as the overload without
    /// one.
    /// </summary>
    public static TheoryData<string, Func<ZORVNetAPI, SendHandle?>, uint, bool, IMessage?> Requests() => new()
    {
        { "SendGetSystemInfoRequest", a => a.SendGetSystemInfoRequest(), 101, false, null },
        { "SendGetSystemInfoRequest(handler)", a => a.SendGetSystemInfoRequest(_ => { }), 101, false, null },
        { "SendVerifyCodeRequest", a => a.SendVerifyCodeRequest("p1"), 2000, false, new VerifyCodeReq { Phone = "p1" } },
        { "SendVerifyCodeRequest(handler)", a => a.SendVerifyCodeRequest("p1", _ => { }), 2000, false, new VerifyCodeReq { Phone = "p1" } },
        { "SendLoginRequest", a => a.SendLoginRequest("p1", "c1"), 2001, false, new LoginByPhoneReq { Phone = "p1", Code = "c1" } },
        { "SendLoginRequest(handler)", a => a.SendLoginRequest("p1", "c1", _ => { }), 2001, false, new LoginByPhoneReq { Phone = "p1", Code = "c1" } },
        { "SendGetUserInfoRequest", a => a.SendGetUserInfoRequest(), 2004, true, null },
        {
            "SendUpdateUserInfoRequest", a => a.SendUpdateUserInfoRequest(3, "nick", 2, "name"), 2005, true,
            new UpdateUserInfoReq { Fid = 3, NickName = "nick", Gender = 2, Name = "name" }
        },
        {
            "SendIDVerifyRequest", a => a.SendIDVerifyRequest("m1", "name", "id1"), 2006, true,
            new UserIDVerifyReq { Mobile = "m1", Name = "name", IdCard = "id1" }
        },
        { "SendRefreshTokenRequest", a => a.SendRefreshTokenRequest(), 2007, true, null },
        { "SendUniTrustRequest", a => a.SendUniTrustRequest("u1"), 2008, true, new UniTrustReq { Id = "u1" } },
        { "SendGetOnlineUser", a => a.SendGetOnlineUser(), 2997, false, null },
        {
            "SendUserJoinInfo", a => a.SendUserJoinInfo(4, new Quaternion(0, 1, 0, 0), new Vector3(1, 2, 3)), 2998, true,
            new UserLoginReq { MapId = 4, Vec3 = { 1, 2, 3 }, Quaternion = { 0, 1, 0, 0 } }
        },
        { "SendUserExitInfo", a => a.SendUserExitInfo(), 2999, true, null },
        { "SendTeamCreateReq", a => a.SendTeamCreateReq(), 3000, true, null },
        { "SendGetTeamInfo", a => a.SendGetTeamInfo(), 3001, true, null },
        { "SendTeamJoinReq", a => a.SendTeamJoinReq(77), 3002, true, new TeamJoinReq { TeamCode = 77 } },
        { "SendTeamLeaveReq", a => a.SendTeamLeaveReq(77), 3003, true, null },
        { "SendMediaRequest", a => a.SendMediaRequest(5), 4000, false, new MediaReq { Fid = 5 } },
        { "SendTencentSigRequest", a => a.SendTencentSigRequest(), 50000, true, null },
        { "SendMeetingListRequest", a => a.SendMeetingListRequest(), 50010, true, null },
        { "SendMeetingListRequest(handler)", a => a.SendMeetingListRequest(_ => { }), 50010, true, null },
        { "SendMeetingJoinRequest", a => a.SendMeetingJoinRequest("code1", "m1"), 50011, true, new MeetingJoinReq { Code = "code1", MeetingId = "m1" } },
        { "SendMeetingExitRequest", a => a.SendMeetingExitRequest("m1"), 50012, true, new MeetingExitReq { MeetingId = "m1" } },
        { "SendMeetingUserListRequest", a => a.SendMeetingUserListRequest("m1"), 50013, true, new MeetingUsersReq { MeetingId = "m1" } },
        {
            "SendGetMeetingMediaListRequest", a => a.SendGetMeetingMediaListRequest("m1", 2), 50014, true,
            new MeetingMediasReq { MeetingId = "m1", Type = 2 }
        },
        {
            "SendMeetingMediaActionRequest", a => a.SendMeetingMediaActionRequest("m1", -2, "1", -3), 50015, true,
            new MeetingMediaActionReq { MeetingId = "m1", ActionId = -2, MediaId = "1", State = -3 }
        },
        {
            "SendMeetingMediaStateRequest", a => a.SendMeetingMediaStateRequest("m1", "x", 4), 50016, true,
            new MeetingMediaStateReq { MeetingId = "m1", MediaId = "x", State = 4 }
        },
        {
            "SendMeetingUserMicActionRequest", a => a.SendMeetingUserMicActionRequest("m1", "u1", true), 50017, true,
            new MeetingUserMicActionReq { MeetingId = "m1", Uid = "u1", Open = true }
        },
        { "SendGetUserQuestList", a => a.SendGetUserQuestList(), 60010, true, null },
        { "SendUserQuestComplete", a => a.SendUserQuestComplete("q1", 2), 60011, true, new UserQuestCompleteReq { QuestId = "q1", Typ = 2 } },
        { "SendGetUserBagItemList", a => a.SendGetUserBagItemList(), 70010, true, null },
        { "SendUserItemAction", a => a.SendUserItemAction(8, 9), 70011, true, new UserItemActionReq { Id = 8, Action = 9 } },
        { "SendStreamServerOnline", a => a.SendStreamServerOnline(), 80010, false, new StreamServerOnline() },
        { "SendGetNotify", a => a.SendGetNotify(), 90000, true, null },
    };

    /// <summary>
    /// The unused first parameter labels the row in the test output, since the delegate does not
    /// show which request it makes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_goes_out_on_its_route_with_its_token_and_body(string _, Func<ZORVNetAPI, SendHandle?> send,
        uint route, bool carriesToken, IMessage? body)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        client.Api.Token = Token;

        // A null handle means that the request was refused. Checking it first gives a direct
        // failure, where ReadFrameAsync would be left waiting for a frame that was not sent.
        Assert.NotNull(send(client.Api));

        var frame = await client.Peer.ReadFrameAsync();
        Assert.Equal(route, frame.Route);
        var envelope = Envelope.Parser.ParseFrom(frame.Body);
        Assert.Equal("1.0.0", envelope.Version);
        // Protobuf reads an absent string field as empty, so a request that omits the token parses
        // to an empty string here.
        Assert.Equal(carriesToken ? Token : "", envelope.Token);
        // Comparing encoded bytes catches a field set by mistake as well as a missing one. For a
        // null body the expected value is the one byte 0x30, the character 0.
        Assert.Equal(body?.ToByteString() ?? ByteString.CopyFromUtf8("0"), envelope.Body);
    }
}
