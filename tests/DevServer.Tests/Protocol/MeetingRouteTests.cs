/*
 * Checks the meeting routes and the meeting commands of the server console, from several signed-in
 * people at once. Each test starts a server with the meetings from Config, signs people in with a
 * registered name and lets them join. It then compares the reply to the sender, the notices pushed
 * to the others and the state held in the server's Meetings object. Frames are read strictly in
 * order, so a test must take each expected notice off a client before it reads the next reply or
 * claims that nothing is pending.
 */
using System.Globalization;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Meetings;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class MeetingRouteTests
{
    /// <summary>
    /// Both configured meetings name this phone as manager, so whoever signs in with it is their
    /// host.
    /// </summary>
    private const string HostPhone = "13800000001";

    /// <summary>
    /// The hall has stream addresses and no courseware. The room has one courseware item in each of
    /// two groups, so that a request for one group can be seen to leave out the other. A test that
    /// adds chairs here must also read the seat notices that follow a join.
    /// </summary>
    private static ServerConfig Config() => DefaultConfig.Create() with
    {
        AudioRoomAppId = 1400000001,
        Meetings =
        [
            new() { Id = "hall", Name = "大会", Typ = 0, Code = "111", ManagerPhone = HostPhone, ManagerName = "主持人",
                    StreamPullUrl = ["{base}/media/cam1.mp4", "rtmp://elsewhere/cam2"] },
            // no chairs: these tests read the routes without the seat notices
            new() { Id = "room", Name = "研讨", Typ = 1, Code = "222", ManagerPhone = HostPhone, Chairs = 0,
                    Courseware =
                    [
                        new() { Id = "p", Name = "图集", Type = 1, Group = 1, Files = ["a.png", "b.png"] },
                        new() { Id = "v", Name = "视频", Type = 2, Group = 2, Files = ["talk.mp4"] },
                    ] },
        ],
    };

    private sealed record Person(RawClient Client, string Id, string Name);

    /// <summary>
    /// Sets the registered name directly in the server's user store, which spares each test the
    /// real-name check with an identity number. The sign-in has just created the account, so the
    /// lookup by phone finds it.
    /// </summary>
    private static async Task<Person> SignInAsync(TestServer server, string name, string? phone = null)
    {
        phone ??= server.NewPhone();
        var client = await server.SignInAsync(phone);
        var users = server.Host.Context.Users;
        var user = users.FindByPhone(phone)!;
        users.Change(user, u => u.Name = name);
        return new Person(client, user.Id, name);
    }

    /// <summary>
    /// Expects the join reply to be the very next frame. If an earlier notice is still unread on
    /// this client, the route check fails, so callers must read those first.
    /// </summary>
    private static async Task<MeetingJoinResp> JoinAsync(Person person, string meeting, string code)
    {
        await person.Client.SendAsync(Routes.MeetingJoin, new MeetingJoinReq { MeetingId = meeting, Code = code }, withToken: true);
        var frame = await person.Client.ReadAsync();
        Assert.Equal(Routes.MeetingJoin, frame.Route);
        return frame.Reply(MeetingJoinResp.Parser);
    }

    [Fact]
    public async Task The_signature_names_user_application_and_expiry_and_is_kept_off_the_console()
    {
        await using var server = await TestServer.StartAsync(Config());
        var a = await SignInAsync(server, "甲");

        var reply = await a.Client.AskAsync(Routes.MeetingSignature, TencentSigResp.Parser, withToken: true);
        Assert.Equal(a.Id, reply.Uid);
        // The expiry is text in Unix seconds, 24 hours after the start time of the test clock.
        Assert.Equal(TestServer.Start.AddHours(24).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), reply.ExpireTime);

        var signatures = server.Host.Context.Signatures;
        // A signature is good only for its own user together with its own application id; the next
        // two lines change one of them at a time.
        Assert.True(signatures.Vouches(reply.Sig, a.Id, 1400000001));
        Assert.False(signatures.Vouches(reply.Sig, a.Id, 1400000002));
        Assert.False(signatures.Vouches(reply.Sig, "user9999", 1400000001));
        // Changes the last character but one: an A becomes B and anything else becomes A, so the
        // result always differs from the real signature.
        string tampered = reply.Sig[..^2] + (reply.Sig[^2] == 'A' ? "B" : "A") + reply.Sig[^1];
        Assert.Null(signatures.Verify(tampered));
        Assert.Null(signatures.Verify("v1.garbage"));

        // Exactly 24 hours later the signature is already invalid, though it was accepted above.
        server.Clock.Advance(TimeSpan.FromHours(24));
        Assert.Null(signatures.Verify(reply.Sig));

        string key = Path.Combine(server.Folder, AudioRoomSignature.KeyFileName);
        // Unix file modes cannot be read on Windows. Elsewhere only the owner may read and write
        // the key.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        Assert.DoesNotContain(reply.Sig, server.Output.Text);
        // The key is binary, so the console text is searched for its hex form, in upper or lower
        // case.
        Assert.DoesNotContain(Convert.ToHexString(File.ReadAllBytes(key)), server.Output.Text, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_list_holds_open_meetings_in_file_order_with_hosts_by_phone_and_addresses_expanded()
    {
        await using var server = await TestServer.StartAsync(Config());
        // The configuration knows the host only by phone. The user id in the list comes from the
        // account with that phone, so the host signs in before the list is asked for.
        var host = await SignInAsync(server, "主", HostPhone);
        var a = await SignInAsync(server, "甲");

        var list = (await a.Client.AskAsync(Routes.MeetingList, MeetingListResp.Parser, withToken: true)).List;
        Assert.Equal(["hall", "room"], list.Select(m => m.Id));
        Assert.Equal((host.Id, "主持人", "111"), (list[0].ManagerUid, list[0].ManagerName, list[0].Code));
        // Only the address with the {base} mark is changed, to the server's own base address; the
        // full rtmp address passes through as it is.
        Assert.Equal([server.Host.BaseUrl + "/media/cam1.mp4", "rtmp://elsewhere/cam2"], list[0].StreamPullUrl);

        Assert.True(server.Host.EndMeeting("hall"));
        // An ended meeting must be gone from the next list, while the other one stays.
        list = (await a.Client.AskAsync(Routes.MeetingList, MeetingListResp.Parser, withToken: true)).List;
        Assert.Equal(["room"], list.Select(m => m.Id));
    }

    /// <summary>
    /// One cause per row: an unknown id, a wrong code for an open meeting, and an ended meeting.
    /// The last one uses its right code, 333, so the refusal can only be about the end.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "111", "会议不存在")]
    [InlineData("hall", "999", "会议码错误")]
    [InlineData("ended", "333", "会议已结束")]
    public async Task A_join_that_cannot_be_is_refused_with_a_meeting_text(string meeting, string code, string text)
    {
        await using var server = await TestServer.StartAsync(Config());
        // Created and ended before anyone signs in, because a new meeting is announced to all
        // signed-in users and that notice would be waiting on this client.
        server.Host.CreateMeeting(new MeetingConfig { Id = "ended", Code = "333" });
        server.Host.EndMeeting("ended");
        var a = await SignInAsync(server, "甲");

        var error = (await a.Client.AskAsync(Routes.MeetingJoin, new MeetingJoinReq { MeetingId = meeting, Code = code }, withToken: true)).Error();
        Assert.Equal((400, text), (error.Code, error.Description));
        // Members gives an empty list for an unknown meeting id too, so this line works for every
        // row.
        Assert.Empty(server.Host.Context.Meetings.Members(meeting));
    }

    /// <summary>
    /// The requests are sent without a body, so 401 must win over any complaint about the content.
    /// A new meeting route that needs a token should get a row here.
    /// </summary>
    [Theory]
    [InlineData(Routes.MeetingSignature)]
    [InlineData(Routes.MeetingList)]
    [InlineData(Routes.MeetingJoin)]
    [InlineData(Routes.MeetingExit)]
    [InlineData(Routes.MeetingUsers)]
    [InlineData(Routes.MeetingMedia)]
    [InlineData(Routes.MeetingMediaAction)]
    [InlineData(Routes.MeetingMediaState)]
    [InlineData(Routes.MeetingMicAction)]
    public async Task Every_meeting_route_needs_a_token(uint route)
    {
        await using var server = await TestServer.StartAsync(Config());
        var stranger = await server.ConnectAsync();
        Assert.Equal(401, (await stranger.AskAsync(route)).Error().Code);
    }

    [Fact]
    public async Task A_join_is_told_to_every_member_with_the_registered_name_and_one_meeting_is_held_at_a_time()
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var b = await SignInAsync(server, "乙");

        var own = await JoinAsync(host, "hall", "111");
        // The host joins with the microphone open and is marked as manager because of the phone,
        // not because of being first.
        Assert.Equal((host.Id, "主", true, true, "hall"), (own.Uid, own.Name, own.IsManager, own.MicOpen, own.MeetingId));

        var joined = await JoinAsync(b, "hall", "111");
        Assert.Equal((b.Id, "乙", false, "hall"), (joined.Uid, joined.Name, joined.IsManager, joined.MeetingId));
        // The others receive the same message that the joining person gets as a reply. Reading it
        // here also clears the way for the check below that nothing is pending.
        Assert.Equal(joined, (await host.Client.ReadAsync()).Reply(MeetingJoinResp.Parser));

        // Joining another meeting leaves the first, unannounced.
        await JoinAsync(b, "room", "222");
        await host.Client.ExpectNothingPendingAsync();
        Assert.Equal([host.Id], server.Host.Context.Meetings.Members("hall").Select(m => m.UserId));
        // A person is in one meeting at a time, so the second join has moved this member from one
        // list to the other.
        Assert.Equal([b.Id], server.Host.Context.Meetings.Members("room").Select(m => m.UserId));
    }

    /// <summary>
    /// The rows are an empty id, a meeting that was not joined and the one that was.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("room")]
    [InlineData("hall")]
    public async Task Exit_answers_with_the_meeting_id_whether_or_not_it_was_joined(string meeting)
    {
        await using var server = await TestServer.StartAsync(Config());
        var a = await SignInAsync(server, "甲");
        await JoinAsync(a, "hall", "111");

        var reply = await a.Client.AskAsync(Routes.MeetingExit, MeetingExitReq.Parser, new MeetingExitReq { MeetingId = meeting }, withToken: true);
        Assert.Equal(meeting, reply.MeetingId);
        // Only naming the hall really takes the person out and leaves 0 members. With the other
        // two ids the reply looks the same but the membership stays at 1.
        Assert.Equal(meeting == "hall" ? 0 : 1, server.Host.Context.Meetings.Members("hall").Count);
    }

    [Fact]
    public async Task Members_and_courseware_are_for_members_only_and_courseware_comes_by_group()
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var outsider = await SignInAsync(server, "外");
        await JoinAsync(host, "room", "222");

        var users = (await host.Client.AskAsync(Routes.MeetingUsers, MeetingUsersResp.Parser, new MeetingUsersReq { MeetingId = "room" }, withToken: true)).Users;
        var me = Assert.Single(users);
        Assert.Equal((host.Id, true, true), (me.Uid, me.IsManager, me.MicOpen));
        // The member list does not show the plain registered name, unlike the join reply.
        Assert.NotEqual("主", me.Name);

        // The Type in the request picks the courseware group: 1 gives the pictures and 2 the
        // video. Single makes sure that nothing from the other group comes along.
        foreach (var (group, id, files) in new[] { (1, "p", new[] { "a.png", "b.png" }), (2, "v", new[] { "talk.mp4" }) })
        {
            var list = (await host.Client.AskAsync(Routes.MeetingMedia, MeetingMediasResp.Parser, new MeetingMediasReq { MeetingId = "room", Type = group }, withToken: true)).List;
            var item = Assert.Single(list);
            Assert.Equal(id, item.Id);
            // File names become full addresses under /courseware/ and keep their configured order,
            // which Assert.Equal compares.
            Assert.Equal(files.Select(f => server.Host.BaseUrl + "/courseware/" + f), item.Files);
        }

        // The outsider is signed in and sends a valid token, so these refusals are about
        // membership and carry a meeting text.
        foreach (var (route, ask) in new (uint, Google.Protobuf.IMessage)[]
                 {
                     (Routes.MeetingUsers, new MeetingUsersReq { MeetingId = "room" }),
                     (Routes.MeetingMedia, new MeetingMediasReq { MeetingId = "room", Type = 1 }),
                     (Routes.MeetingMediaState, new MeetingMediaStateReq { MeetingId = "room" }),
                 })
        {
            var error = (await outsider.Client.AskAsync(route, ask, withToken: true)).Error();
            Assert.Contains("会议", error.Description);
        }
    }

    [Fact]
    public async Task Only_the_host_acts_on_courseware_and_the_others_get_it_with_the_last_action_kept()
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var b = await SignInAsync(server, "乙");
        await JoinAsync(host, "room", "222");
        await JoinAsync(b, "room", "222");
        await host.Client.ReadAsync(); // b's join

        var action = new MeetingMediaActionReq { MeetingId = "room", MediaId = "p", ActionId = 1, State = 0 };
        var reply = await host.Client.AskAsync(Routes.MeetingMediaAction, MeetingMediaActionResp.Parser, action, withToken: true);
        Assert.Equal(("p", 1, "room", 0), (reply.MediaId, reply.ActionId, reply.MeetingId, reply.State));
        // The other member gets the same message as the host's reply, and the host must not get it
        // a second time as a notice.
        Assert.Equal(reply, (await b.Client.ReadAsync()).Reply(MeetingMediaActionResp.Parser));
        await host.Client.ExpectNothingPendingAsync();

        // The very same action is refused when it comes from a member who is not the host, and it
        // must not be passed on either.
        var refused = (await b.Client.AskAsync(Routes.MeetingMediaAction, action, withToken: true)).Error();
        Assert.Contains("会议", refused.Description);
        await host.Client.ExpectNothingPendingAsync();

        // Someone who joins or reconnects can ask for the last action. Any member may ask, not
        // only the host.
        var state = await b.Client.AskAsync(Routes.MeetingMediaState, MeetingMediaStateResp.Parser, new MeetingMediaStateReq { MeetingId = "room" }, withToken: true);
        Assert.Equal(("room", "p", 0), (state.MeetingId, state.MediaId, state.State));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_host_sets_a_members_microphone_by_user_or_audio_room_id_and_everyone_hears_of_it(bool byAudioRoomId)
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var b = await SignInAsync(server, "乙");
        await JoinAsync(host, "room", "222");
        await JoinAsync(b, "room", "222");
        await host.Client.ReadAsync();

        // The audio room id is the registered name, a # and the last four characters of the user
        // id. An id ending in 0002 would give 乙#0002.
        string named = byAudioRoomId ? "乙#" + b.Id[^4..] : b.Id;
        await host.Client.SendAsync(Routes.MeetingMicAction, new MeetingUserMicActionReq { MeetingId = "room", Uid = named, Open = false }, withToken: true);
        // The host gets the notice as well, and it serves as the answer to the request.
        foreach (var person in new[] { host, b })
        {
            var notice = (await person.Client.ReadAsync()).Reply(MeetingUserMicActionResp.Parser);
            // The notice repeats the name exactly as the host sent it, not the user id it was
            // matched to.
            Assert.Equal(("room", named, false), (notice.MeetingId, notice.Uid, notice.Open));
        }
        var meetings = server.Host.Context.Meetings;
        // The state is kept by user id in both cases, and the host's own microphone stays open.
        Assert.False(meetings.MicOpen("room", b.Id));
        Assert.True(meetings.MicOpen("room", host.Id));
    }

    /// <summary>
    /// In the first row an ordinary member sends the action. In the second the host sends it and
    /// names somebody outside the meeting.
    /// </summary>
    [Theory]
    [InlineData(false, "user9999")]
    [InlineData(true, "")]
    public async Task A_microphone_action_from_a_member_or_naming_a_non_member_is_refused(bool fromHost, string named)
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var b = await SignInAsync(server, "乙");
        var outsider = await SignInAsync(server, "外");
        await JoinAsync(host, "room", "222");
        await JoinAsync(b, "room", "222");
        await host.Client.ReadAsync();

        var sender = fromHost ? host : b;
        var error = (await sender.Client.AskAsync(Routes.MeetingMicAction,
            new MeetingUserMicActionReq { MeetingId = "room", Uid = named.Length > 0 ? named : outsider.Id, Open = false }, withToken: true)).Error();
        Assert.Contains("会议", error.Description);
        // The person who did not send the action must hear nothing of it, and the member's
        // microphone must still be open.
        await (fromHost ? b : host).Client.ExpectNothingPendingAsync();
        Assert.True(server.Host.Context.Meetings.MicOpen("room", b.Id));
    }

    [Fact]
    public async Task A_member_whose_connection_ends_stays_listed_for_thirty_seconds()
    {
        await using var server = await TestServer.StartAsync(Config());
        var a = await SignInAsync(server, "甲");
        var b = await SignInAsync(server, "乙");
        await JoinAsync(a, "hall", "111");
        await JoinAsync(b, "hall", "111");
        await b.Client.DisposeAsync();
        await a.Client.ReadAsync(); // b's join
        var meetings = server.Host.Context.Meetings;
        // The server notices the closed connection a little later. The clock may only be moved
        // after that, or the thirty seconds would not yet be running.
        await WaitAsync(() => server.Host.Context.Sessions.ConnectionsOf(b.Id).Count == 0);

        // After 29 seconds both are still listed; one second more reaches exactly 30 and removes
        // the lost member.
        server.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal(2, meetings.Members("hall").Count);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([a.Id], meetings.Members("hall").Select(m => m.UserId));
    }

    [Fact]
    public async Task Created_meetings_reach_every_signed_in_user_and_an_end_reaches_its_members()
    {
        await using var server = await TestServer.StartAsync(Config());
        var host = await SignInAsync(server, "主", HostPhone);
        var a = await SignInAsync(server, "甲");
        var b = await SignInAsync(server, "乙");

        // The arguments are id, type, code, manager phone and name. The name is the rest of the
        // line, so it may contain a space.
        Assert.Equal("meeting new created", server.Host.RunCommand($"meeting create new 2 444 {HostPhone} 新 会议"));
        foreach (var person in new[] { host, a, b })
        {
            // All three signed in before the command, so each has the announcement as the next
            // frame. The manager id has been found by phone.
            var created = (await person.Client.ReadAsync()).Reply(MeetingCreated.Parser).Info;
            Assert.Equal(("new", "新 会议", 2, "444", host.Id), (created.Id, created.Name, created.Typ, created.Code, created.ManagerUid));
        }
        Assert.StartsWith("a meeting new exists", server.Host.RunCommand("meeting create new 1 1 x y"));

        await JoinAsync(a, "new", "444");
        // This meeting was not set to zero chairs, so a seat notice follows the join. It has to be
        // read first, or the end notice would not be the next frame.
        Assert.Equal(Routes.MeetingSeats, (await a.Client.ReadAsync()).Route);
        Assert.Equal("meeting new ended", server.Host.RunCommand("meeting end new"));
        Assert.Equal("new", (await a.Client.ReadAsync()).Reply(MeetingEnd.Parser).MeetingId);
        // This user heard of the creation but never joined, so the end is not sent here.
        await b.Client.ExpectNothingPendingAsync();
        Assert.StartsWith("no open meeting", server.Host.RunCommand("meeting end new"));
        Assert.StartsWith("commands:", server.Host.RunCommand("meeting"));
    }

    /// <summary>
    /// Polls for something the server does in the background, in real time and not on the test
    /// clock. It tries up to 500 times, 10 ms apart, so about 5 seconds, and then fails the test if
    /// the condition still does not hold. The condition runs many times and should change nothing.
    /// </summary>
    private static async Task WaitAsync(Func<bool> condition)
    {
        for (int i = 0; i < 500 && !condition(); i++)
            await Task.Delay(10);
        Assert.True(condition());
    }
}
