/*
 * Takes the client through a meeting as its host while a second visitor, speaking raw frames,
 * takes part as a member. SignInClient must come first, because the id it returns is written into
 * the meeting as its manager. The client then joins through its own list and question window, the
 * member joins by code, and the test checks the withdrawn microphone, a refused courseware action
 * and the exit on quitting. What the member receives is collected in two queues that the waits
 * search by route number.
 */
using System.Collections.Concurrent;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.DevServer.Configuration;
using TeloVarin.EndToEnd.Tests.Network;
using zorv.tund.com.protocol;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The whole client as the host of a meeting, a raw-frame visitor as its member, over the development server.</summary>
[Collection(JourneyCollection.Name)]
public sealed class MeetingClientJourneyTests
{
    private const string IdCard = "110105199003071239";
    private const uint IdVerifyRoute = 2006, JoinRoute = 50011, ExitRoute = 50012, MediaActionRoute = 50015, MicRoute = 50017;

    [Fact]
    public void The_client_hosts_a_meeting_withdraws_a_members_microphone_and_leaves_it_when_it_quits()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        using var calm = venue.KeepWatchdogCalm();
        venue.WaitForSession();
        var host = SignInClient(venue, "张晓明");

        var member = venue.ArriveRaw();
        member.SignInRaw(2, "访客乙");
        // Concurrent queues let the frame handlers add entries while the test searches, whichever
        // thread raises the events.
        var frames = new ConcurrentQueue<(uint Route, byte[] Body)>();
        var refusals = new ConcurrentQueue<(uint Route, string Text)>();
        member.Raw!.FrameReceived += (route, body) => frames.Enqueue((route, body));
        member.Raw.Refused += (route, _, text) => refusals.Enqueue((route, text));
        // The verification gives the member the name 李小红, and it is this name, not the sign-in
        // name 访客乙, that the host is told of when the member joins.
        member.SendRawWithToken(IdVerifyRoute, new UserIDVerifyReq { Name = "李小红", Mobile = member.Phone, IdCard = IdCard });

        // ManagerUid is the client's own id, which is what makes IsMettingHost true once the
        // client has joined.
        Assert.True(venue.Server.CreateMeeting(new MeetingConfig { Id = "e2e", Name = "纪念座谈", Typ = 1, Code = "2468", ManagerUid = host.Id, ManagerName = "张主持" }));

        // The host joins through the list, the question and the handshake.
        Assert.NotNull(GameNet.NetAPI!.SendMeetingListRequest());
        // The request only sends; the list is filled when the reply is handled, so the index below
        // can be looked up only after this wait.
        venue.WaitUntil(() => MettingListPanel.CurrentList.Any(m => m.Id == "e2e"), "the meeting in the list");
        var panel = MettingListPanel.instance!;
        panel.UpdateSelect(MettingListPanel.CurrentList.FindIndex(m => m.Id == "e2e"));
        panel.EnterMetting();
        // Answers yes to the question that EnterMetting puts up; the join goes on from that
        // answer.
        ConfrimWindow.instance!.Answer(true);
        // Both are needed: the flag says the client counts itself in the meeting, and RoomCloud
        // shows that the room object exists too.
        venue.WaitUntil(() => MettingManager.IsUserInMetting && MettingManager.instance!.RoomCloud is not null, "the host in the meeting");
        Assert.True(MettingManager.IsMettingHost);

        member.SendRawWithToken(JoinRoute, new MeetingJoinReq { MeetingId = "e2e", Code = "2468" });
        venue.WaitUntil(() => MessageShow.instance!.textContent!.Text == "李小红\n已加入", "the member's join told to the host");

        Assert.True(GameNet.SendMettingMicAccessInfo("e2e", member.UserId, false));
        venue.WaitUntil(() => frames.Any(f => f.Route == MicRoute), "the member told of the microphone");
        // The frame is decoded from the member's own connection, so the check covers what the
        // server sent on and not just what the host asked for.
        var mic = MeetingUserMicActionResp.Parser.ParseFrom(frames.First(f => f.Route == MicRoute).Body);
        Assert.Equal((member.UserId, false), (mic.Uid, mic.Open));
        // A few steps let the client handle anything that arrived along with the member's frame;
        // checked at once, a wrongly applied withdrawal might not show yet.
        venue.Stage.Step(3);
        Assert.True(MettingManager.CanOpenMic); // the host's own permission stays

        member.SendRawWithToken(MediaActionRoute, new MeetingMediaActionReq { MeetingId = "e2e", MediaId = "c1", ActionId = 0 });
        venue.WaitUntil(() => refusals.Any(r => r.Route == MediaActionRoute), "the member's courseware action refused");
        // The refusal text must mention the meeting, so that a refusal on the same route for some
        // unrelated reason does not pass.
        Assert.Contains("会议", refusals.First(r => r.Route == MediaActionRoute).Text);

        // The exit question, yes: the meeting exit is on the server before the connection closes.
        ApplicationExit.ins!.AskExit();
        Assert.Equal(ApplicationExit.QuestionText, ConfrimWindow.instance.content!.Text);
        ConfrimWindow.instance.Answer(true);
        venue.WaitUntil(() => !venue.Server.MeetingMembers("e2e").Contains(host.Id), "the host's exit on the server");
        Assert.True(venue.Stage.Engine.QuitRequested);
        // The member is still in the meeting after the host has quit, so the host's exit removes
        // the host alone.
        Assert.Equal([member.UserId], venue.Server.MeetingMembers("e2e"));
        Assert.DoesNotContain(venue.Stage.Logs.Select(l => l.Text), l => l.Contains("张晓明", StringComparison.Ordinal) || l.Contains(host.Token, StringComparison.Ordinal));
    }

    internal sealed record SignedIn(string Id, string Token);

    /// <summary>Signs the client in by phone and reads its profile into the session hub.</summary>
    internal static SignedIn SignInClient(ClientVenue venue, string name)
    {
        const string phone = "13912340001";
        GetUserInfo? profile = null;
        // The handler keeps the latest profile, since more than one may arrive during the sign-in.
        var watch = NetEventBus.Subscribe<GetUserInfo>(info => profile = info, false);
        try
        {
            // the start-up ends in scene 1, not with the session connected
            venue.WaitUntil(() => GameNet.NetAPI?.isAPIConnected == true, "the session's connection");
            Assert.True(GameNet.SendVerifyCode(phone));
            // The code is read from the server's side, so the request above must have been sent
            // first.
            string code = venue.WaitForCode(phone);
            Assert.True(GameNet.LoginAccount(phone, code));
            venue.WaitUntil(() => !string.IsNullOrEmpty(GameNet.NetAPI!.Token), "the token");
            Assert.True(GameNet.IdVerify(phone, name, IdCard));
            // Half a second of steps lets profiles already on their way arrive; clearing the
            // variable afterwards means the wait below ends only on one received after the
            // verification was sent.
            venue.Stage.StepSeconds(0.5);
            profile = null;
            Assert.NotNull(GameNet.NetAPI!.SendGetUserInfoRequest());
            venue.WaitUntil(() => profile is { Name.Length: > 0 }, "the verified profile");
        }
        finally
        {
            // Removed in finally, so a wait that fails does not leave a handler on the shared bus
            // for the next test.
            NetEventBus.Unsubscribe<GetUserInfo>(watch);
        }
        var hub = GameNet.instance!;
        // The hub is filled by hand because the login screen is not used here; this must happen
        // before the client acts in a meeting under this identity.
        hub.id = profile!.Id;
        // The last four characters of the id, so an id ending in 1234 gives 1234; an id shorter
        // than four would throw.
        hub.shortId = profile.Id[^4..];
        hub.playerName = profile.Name;
        return new SignedIn(profile.Id, GameNet.NetAPI!.Token!);
    }


}
