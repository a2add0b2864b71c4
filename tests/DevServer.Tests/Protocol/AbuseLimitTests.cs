/*
 * Pushes clients against the limits of the protocol side and checks that the server refuses or
 * drops the offender, keeps its counters straight and goes on serving. Each test starts its own
 * server, with limits changed through adjust where a test needs other values. Raw frames are sent
 * where a client must misbehave or flood; ordinary requests go through AskAsync, and a refusal is
 * read with Error(). The idle limit and token ages follow server.Clock, which a test advances
 * itself, while waits for connections to close use real time.
 */
using System.Diagnostics;
using Google.Protobuf;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using Xunit.Abstractions;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class AbuseLimitTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds nine header bytes: length and route, four bytes each with the highest first, then a
    /// zero. A length of 300 becomes 0, 0, 1, 44. The length counts the header itself, which is why
    /// the caller adds Frame.HeaderSize.
    /// </summary>
    private static byte[] Header(uint length, uint route = Routes.HeartBeat) =>
        [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, (byte)(route >> 24), (byte)(route >> 16), (byte)(route >> 8), (byte)route, 0];

    [Fact]
    public async Task Connections_that_announce_huge_frames_and_wait_hold_almost_nothing_and_go_closedthe_idle_time()
    {
        const int Flooders = 300;
        await using var server = await TestServer.StartAsync();
        var held = server.Host.Context.HeldFrameBytes;
        var bystander = await server.SignInAsync();
        long before = Process.GetCurrentProcess().WorkingSet64;

        var flooders = new List<RawClient>();
        for (int i = 0; i < Flooders; i++)
        {
            var c = await server.ConnectAsync();
            // Announces the largest body but sends 100 bytes of it, so the frame stays incomplete
            // and the server goes on waiting.
            await c.SendRawAsync([.. Header(Frame.HeaderSize + Frame.MaxBodySize), .. new byte[100]]);
            flooders.Add(c);
        }
        await bystander.SyncAsync();
        GC.Collect();
        long after = Process.GetCurrentProcess().WorkingSet64;
        output.WriteLine($"{Flooders} half frames of 16 MiB: held {held.Used} bytes, working set {before / 1048576} -> {after / 1048576} MiB");
        // An announced length alone must not reserve memory. The working set is only printed, as
        // it can vary from run to run; this counter is what decides.
        Assert.Equal(0, held.Used);

        // The clock moves on until every reader has given up (a reader that saw its bytes late waits from then).
        var ends = flooders.Select(async c => (await c.ReadAsync(), await c.TryReadAsync())).ToList();
        var all = Task.WhenAll(ends);
        while (!all.IsCompleted)
        {
            // One big jump would not do for a reader whose wait starts after it, so the clock
            // moves in 30-second steps, with up to 100 ms of real time between them for the server
            // to react.
            server.Clock.Advance(TimeSpan.FromSeconds(30));
            await Task.WhenAny(all, Task.Delay(100));
        }
        foreach (var (refusal, closed) in await all)
        {
            // The refusal comes back on the route from the half-sent header, HeartBeat by default.
            Assert.Equal((400, ClientConnection.IdleText, Routes.HeartBeat), (refusal.Error().Code, refusal.Error().Description, refusal.Route));
            Assert.Null(closed);
        }
        // Whole-frame clients that merely sit quiet are left alone.
        await bystander.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
    }

    [Fact]
    public async Task Connections_past_the_cap_are_told_and_closed_and_a_freed_place_is_taken_again()
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with { ProtocolLimits = o.ProtocolLimits with { MaxConnections = 3 } });
        var open = new List<RawClient>();
        for (int i = 0; i < 3; i++)
        {
            open.Add(await server.ConnectAsync());
            await open[^1].SyncAsync();
        }

        // The test port counts against the same cap.
        await using var refused = await RawClient.ConnectAsync(server.Host.TestTcpPort!.Value);
        var refusal = await refused.ReadAsync();
        // The refused client has sent nothing: the server speaks first and then closes.
        Assert.Equal((500, TcpFrontEnd.FullText), (refusal.Error().Code, refusal.Error().Description));
        Assert.Null(await refused.TryReadAsync());

        await open[0].DisposeAsync();
        // The server notices the closed connection a moment after the client has closed it.
        for (var waited = Stopwatch.StartNew(); server.Host.Context.Connections.Open > 2; await Task.Delay(10))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the closed connection was never let go");
        var again = await server.ConnectAsync();
        await again.AskAsync(Routes.HeartBeat, HeartBeat.Parser, new HeartBeat());
    }

    /// <summary>
    /// One limit is small in each row and the other far larger, so the drop can be traced to the
    /// small one: 64 KiB per connection against 1 GiB in total, then 32 MiB per connection against
    /// 64 KiB in total.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, 1024L * 1024 * 1024)]   // its own share
    [InlineData(32 * 1024 * 1024, 64 * 1024)]      // what the server has left for everyone
    public async Task A_member_that_never_reads_is_dropped_once_its_poses_pile_up(long perConnection, long perServer)
    {
        await using var server = await TestServer.StartAsync(adjust: o => o with
        {
            ProtocolLimits = o.ProtocolLimits with { MaxQueuedPerConnection = perConnection, MaxQueuedPerServer = perServer },
        });
        // Both stand on map 1, so the walker's poses are forwarded to this client, which reads
        // nothing until the sending is over.
        var (deaf, _) = await server.JoinMapAsync(1);
        var (walker, _) = await server.JoinMapAsync(1);
        var pose = new SpriteLocReq { CurrentMapid = 1 };
        pose.Vec3.Add([1, 2, 3]);
        pose.Quaternion.Add([0, 0, 0, 1]);
        byte[] one = RawClient.FrameBytes(Routes.Sprite, RawClient.EnvelopeBytes(pose, ""));
        var queued = server.Host.Context.QueuedBytes;

        // Far more than the socket buffers in between take (about 15 MB of poses).
        for (int i = 0; i < 200; i++)
            await walker.SendRawAsync([.. Enumerable.Repeat(one, 1000).SelectMany(f => f)]);

        // Reading now finds what got through and then the end: the server let the connection go.
        while (await deaf.TryReadAsync() is not null)
        {
        }
        // Bytes queued for a dropped connection must be given back, or the server-wide share would
        // shrink for the others.
        for (var waited = Stopwatch.StartNew(); queued.Used > 0; await Task.Delay(10))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"{queued.Used} bytes still counted as queued");
        // The one who walked is told that the other has gone, and goes on.
        Assert.Equal(Routes.UserExit, (await walker.ReadAsync()).Route);
        await walker.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
    }

    /// <summary>
    /// Rows go just past a bound, by one character or one number, or break a rule on content, as
    /// the quest id with a line break does. The first value only labels a failure.
    /// </summary>
    public static TheoryData<string, uint, IMessage> Oversized()
    {
        var longPose = new SpriteLocReq();
        longPose.Vec3.Add([1, 2, 3]);
        longPose.Quaternion.Add([0, 0, 0, 1, 5]);
        var longJoin = new UserLoginReq { MapId = 1 };
        longJoin.Vec3.Add([1, 2, 3, 4]);
        return new()
        {
            { "quest id", Routes.QuestComplete, new UserQuestCompleteReq { QuestId = new string('q', Bounds.MaxQuestIdLength + 1), Typ = 1 } },
            { "quest id with a control character", Routes.QuestComplete, new UserQuestCompleteReq { QuestId = "a\nb", Typ = 1 } },
            { "display name", Routes.UpdateUserInfo, new UpdateUserInfoReq { Fid = 1, NickName = new string('名', AccountRoutes.MaxNickNameLength + 1) } },
            { "join position", Routes.UserJoin, longJoin },
            { "pose rotation", Routes.Sprite, longPose },
        };
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task A_request_over_a_bound_is_refused_with_a_400_and_changes_nothing(string what, uint route, IMessage request)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        // A second client joins so that the online list has a known content. The client under test
        // has only signed in, so its uid would show up if the oversized join went through.
        var (_, me) = await server.JoinMapAsync(1);
        var profile = await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        var quests = await client.AskAsync(Routes.QuestList, UserQuestState.Parser, withToken: true);

        var refusal = (await client.AskAsync(route, request, withToken: true)).Error();

        Assert.True(refusal.Code == 400, what);
        Assert.NotEmpty(refusal.Description);
        Assert.Equal(profile, await client.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true));
        Assert.Equal(quests, await client.AskAsync(Routes.QuestList, UserQuestState.Parser, withToken: true));
        var online = await client.AskAsync(Routes.OnlineUsers, OnlineUserResp.Parser);
        Assert.Equal([me], online.Users.Select(u => u.Uid));
    }

    [Fact]
    public async Task A_user_cannot_complete_quests_past_the_bound()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.SignInAsync();
        // Fills the id up to exactly the permitted length, 0007 followed by x characters for 7, so
        // the finished list is as large as the ids allow.
        string Id(int i) => i.ToString("D4") + new string('x', Bounds.MaxQuestIdLength - 4);
        // Sends the whole batch before reading a reply, which saves a round trip per quest; the
        // second loop then takes exactly as many replies.
        for (int i = 0; i < Bounds.MaxQuestsPerUser; i++)
            await client.SendAsync(Routes.QuestComplete, new UserQuestCompleteReq { QuestId = Id(i), Typ = 1 }, withToken: true);
        for (int i = 0; i < Bounds.MaxQuestsPerUser; i++)
            Assert.Equal(Frame.CodeData, (await client.ReadAsync()).Code);

        // Id(9999) counts as a new quest as long as the bound is below 10,000, since the loop ends
        // at MaxQuestsPerUser - 1.
        var refusal = (await client.AskAsync(Routes.QuestComplete, new UserQuestCompleteReq { QuestId = Id(9999), Typ = 1 }, withToken: true)).Error();
        // One already done may still be reported done.
        await client.AskAsync(Routes.QuestComplete, UserQuestCompleteResp.Parser, new UserQuestCompleteReq { QuestId = Id(7), Typ = 1 }, withToken: true);
        var list = await client.AskAsync(Routes.QuestList, UserQuestState.Parser, withToken: true);

        Assert.Equal(400, refusal.Code);
        Assert.Contains("上限", refusal.Description);
        Assert.DoesNotContain(list.States, s => s.QuestId == Id(9999));
        output.WriteLine($"quest list at the bound: {list.CalculateSize()} bytes");
        Assert.InRange(list.CalculateSize(), 1, 64 * 1024);
    }

    [Fact]
    public async Task Logging_in_again_and_again_keeps_only_the_newest_tokens()
    {
        await using var server = await TestServer.StartAsync();
        string phone = server.NewPhone();
        var first = await server.SignInAsync(phone);
        for (int i = 0; i < Bounds.MaxTokensPerUser; i++)
        {
            // The clock moves between sign-ins so that the tokens differ in age and the oldest is
            // well defined.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
            await server.SignInAsync(phone);
        }
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var last = await server.SignInAsync(phone);

        Assert.Equal(401, (await first.AskAsync(Routes.GetUserInfo, withToken: true)).Error().Code);
        await last.AskAsync(Routes.GetUserInfo, UserInfoResp.Parser, withToken: true);
        // There were MaxTokensPerUser + 2 sign-ins, so the first is beyond the bound. An exact
        // count fails both when old tokens linger and when too many are dropped.
        Assert.Equal(2 * Bounds.MaxTokensPerUser, server.Host.Context.Tokens.Snapshot().Count);
    }

    [Fact]
    public async Task A_token_far_longer_than_ours_is_refused_unread()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        // One MiB still fits in a frame, so the answer is a 401 and the connection stays usable
        // for the second request.
        client.Token = new string('t', 1024 * 1024);
        Assert.Equal(401, (await client.AskAsync(Routes.GetUserInfo, withToken: true)).Error().Code);
        Assert.Equal(401, (await client.AskAsync(Routes.RefreshToken, withToken: true)).Error().Code);
    }
}
