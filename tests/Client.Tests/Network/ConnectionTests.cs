/*
 * Checks the life of a ZORVNetAPI connection over loopback sockets: connecting, closing,
 * reconnecting and closing halfway through a connect, along with the error list, the log switches
 * and the Check dump. Tests that need a live peer start from ClientUnderTest.ConnectAsync; the
 * others take a bare client from NewClient or the constructor. Log lines are printed by the frame
 * loop, so a test drains it before looking at them. Close empties the process-wide bus, so
 * recorders have to be made after it.
 */
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Platform.Diagnostics;
using Envelope = zorv.tund.com.protocol.DataPackage;
using NetDataPackage = NetAPI.NetMessage.DataPackage;
using NetHeartBeat = NetAPI.NetMessage.HeartBeat;

namespace TeloVarin.Client.Tests.Network;

[Collection(NetStaticsCollection.Name)]
public class ConnectionTests
{
    [Fact]
    public async Task A_connect_to_a_closed_port_runs_the_callback_and_nothing_else()
    {
        var port = LoopbackServer.ClosedPort();
        var api = ClientUnderTest.NewClient(port, handOff: true, debug: true);
        var lines = new List<string>();
        void Collect(LogMessage m)
        {
            lock (lines)
                lines.Add(m.Text);
        }

        var raised = 0;
        api.OnNetError += _ => raised++;
        Log.MessageLogged += Collect;
        try
        {
            var done = new TaskCompletionSource<ZORVNetAPI.ConnectResult>();
            api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, r => done.TrySetResult(r));
            var result = await done.Task.WaitAsync(LoopbackServer.Patience);
            // Without this drain, a log line or event still waiting in the frame loop would escape
            // the checks below.
            FrameLoop.Drain();

            Assert.False(result.Connected);
            Assert.False(api.isAPIConnected);
            Assert.Null(api.receiveTaskAPI);
            Assert.Equal(0, raised);
            // The lock is needed because lines may be collected on another thread; the pattern
            // leaves the milliseconds open, as they vary.
            lock (lines)
                Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[NetAPI\]连接服务器失败，响应时间\d+ms$"));
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }
    }

    [Fact]
    public async Task Close_empties_the_bus_and_keeps_token_errors_handlers_and_switches()
    {
        using var client = await ClientUnderTest.ConnectAsync(handOff: true, debug: true);
        var api = client.Api;
        api.Token = "kept";
        api.ThrowError(new InvalidOperationException("before"));
        NetEventBus.Subscribe<Login.LoginByPhone>(_ => { }, true);
        // Close sets receiveTaskAPI to null, so the chain is kept here to check later that it
        // ends.
        var chain = api.receiveTaskAPI!;

        api.Close();

        Assert.Equal("已订阅事件数量:0", NetEventBus.GetLogString());
        Assert.False(api.isInit);
        Assert.False(api.isAPIConnected);
        Assert.Null(api.tcpClientAPI);
        Assert.Null(api.receiveTaskAPI);
        Assert.Equal("kept", api.Token);
        Assert.Equal(1, api.ErrorCount);
        Assert.True(api.debugThreadPoor && api.debugMsg);
        api.ThrowError(new InvalidOperationException("after"));
        // One error before Close and one after: the second shows that the OnNetError handler
        // survived.
        Assert.Equal(2, client.NetErrorCount);
        Assert.True(await client.Peer.ClientClosedAsync());
        // Awaiting the old chain also rethrows its exception if it ended with one, so it must
        // finish without a fault.
        await chain.WaitAsync(LoopbackServer.Patience);

        api.Init();
        // The two are Init's own subscriptions; the login handler added above does not come back.
        Assert.Equal("已订阅事件数量:2", NetEventBus.GetLogString());
    }

    [Fact]
    public void A_second_Init_adds_no_subscription()
    {
        var api = ClientUnderTest.NewClient(1, handOff: false, debug: false);
        api.Init();
        api.Init();
        var beats = new Recorder<NetHeartBeat>();
        var body = new zorv.tund.com.protocol.HeartBeat { Time = 5 };

        // The package goes straight onto the bus, without a socket. The subscription made by Init
        // turns it into a heartbeat record, so a doubled subscription would give two records.
        NetEventBus.Publish(new NetDataPackage { dataPackage = new Envelope { Body = Google.Protobuf.MessageExtensions.ToByteString(body) }, routeType = ZORVNetAPI.RouteType.HeartBeat });

        Assert.Equal(5, Assert.Single(beats.Records).time);
    }

    [Fact]
    public async Task A_quick_reconnect_leaves_one_reader_per_connection()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        // ConnectAgainAsync overwrites Peer, so the first peer and its chain are kept for the
        // checks at the end.
        var first = client.Peer;
        var firstChain = client.Api.receiveTaskAPI!;

        client.Api.Close();
        client.Api.Init();
        await client.ConnectAgainAsync();
        // Made only after the reconnect, because Close empties the bus and would remove an earlier
        // recorder.
        var raw = new Recorder<NetRawData>();
        await firstChain.WaitAsync(LoopbackServer.Patience);

        // Fifty different frames go out in one write, so the reader has to split them, and a lost,
        // doubled or reordered frame shows in the comparison.
        var frames = Enumerable.Range(0, 50).Select(i => TestFrames.Reply(1001, TestFrames.Pose("p" + i))).ToArray();
        await client.Peer.WriteAsync(TestFrames.Concat(frames));
        await raw.WaitForAsync(50);
        // Waiting for 50 records would not reveal a 51st, so a heartbeat has to pass on the same
        // connection before the lists are compared.
        await HeartbeatBarrier.PassAsync(client.Peer);

        Assert.Equal(frames, raw.Records.Select(r => r.rawData));
        Assert.True(await first.ClientClosedAsync());
        first.Dispose();
    }

    [Fact]
    public async Task Close_while_connecting_leaves_no_connection_and_no_reader()
    {
        using var server = new LoopbackServer();
        var api = ClientUnderTest.NewClient(server.Port, handOff: false, debug: false);
        var done = new TaskCompletionSource<ZORVNetAPI.ConnectResult>(TaskCreationOptions.RunContinuationsAsynchronously);

        api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, r => done.TrySetResult(r));
        // Close comes right after the connect starts, without waiting, so it may fall before or
        // after the connection is made.
        api.Close();
        using var peer = await server.AcceptAsync();
        // The callback must come in both cases; its result is not checked because it depends on
        // which side was quicker.
        await done.Task.WaitAsync(LoopbackServer.Patience);
        await peer.WriteAsync(TestFrames.Reply(1001, TestFrames.Pose("late")));

        // Whichever came first, the connect's end or Close, the socket ends up closed and nothing reads it.
        Assert.True(await peer.ClientClosedAsync());
        Assert.False(api.isAPIConnected);
        Assert.True(api.receiveTaskAPI is null || api.receiveTaskAPI.IsCompleted);
    }

    [Fact]
    public void The_error_list_keeps_the_most_recent_thousand()
    {
        var api = new ZORVNetAPI();
        for (var i = 0; i < 1005; i++)
            api.ThrowError(new Exception(i.ToString()));

        // Errors 0 to 1004 make 1005, so the oldest five are dropped and the list starts at "5".
        Assert.Equal(1000, api.ErrorCount);
        Assert.Equal("5", api.ErrorLog[0].Message);
        Assert.Equal("1004", api.ErrorLog[^1].Message);
    }

    [Fact]
    public void Log_lines_print_only_when_the_switch_is_on_at_print_time()
    {
        var api = ClientUnderTest.NewClient(1, handOff: false, debug: false);
        var lines = new List<string>();
        void Collect(LogMessage m)
        {
            if (m.Text.Contains("switch test"))
                lines.Add(m.Text);
        }

        Log.MessageLogged += Collect;
        try
        {
            // The switch is read when the line is drained: the first line is drained with it off
            // and lost, while the second is queued with it off but drained with it on and printed.
            api.NetLog("switch test 1");
            FrameLoop.Drain();
            api.NetLog("switch test 2");
            api.debugMsg = true;
            FrameLoop.Drain();
            api.debugMsgColor = true;
            api.NetLog("switch test 3");
            // The third line is queued but not drained yet, so only the second has been printed.
            Assert.Single(lines);
            FrameLoop.Drain();
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }

        Assert.Equal(["[NetAPI]switch test 2", "<color=#EAE500>[NetAPI]</color><color=#00E0D1>switch test 3</color>"], lines);
    }

    [Fact]
    public async Task Check_dumps_the_connection_the_reader_and_the_bus()
    {
        using var client = await ClientUnderTest.ConnectAsync(debug: true);
        client.Api.Check();
        FrameLoop.Drain();
        client.Api.Close();
        client.Api.Check();
        FrameLoop.Drain();

        var lines = client.Lines.Where(l => l.StartsWith("[NetAPI]")).Select(l => l["[NetAPI]".Length..]).ToList();
        // Cuts out the first dump, taken while connected, from its start line up to its end line.
        var open = lines.SkipWhile(l => l != "=NetAPICheck开始=").TakeWhile(l => l != "=NetAPICheck完成=").ToList();
        Assert.Equal(["=NetAPICheck开始=", "API连接实例正常", "API连接状态正常", "Sprite实例为Null", "_TaskDisposeAPI = False", "API接收线程实例正常"],
            open.Take(6));
        // The reader is an async task that has not finished, which reports WaitingForActivation;
        // its whole description is one log line with breaks in it, at index 6.
        Assert.StartsWith("API接收线程信息\nStatus:                   WaitingForActivation\nIsCompleted:              False\n", open[6]);
        Assert.Equal(["_TaskDisposeSprite = False", "Sprite接收线程实例为Null", "NetEventBus Log\n已订阅事件数量:2"], open.Skip(7));
        // Starts at the first line Close prints, so this also fixes that Close reports the
        // connection before the reader and that the second dump follows.
        var closed = lines.SkipWhile(l => l != "API连接已关闭").ToList();
        Assert.Equal(["API连接已关闭", "API接收线程已关闭", "=NetAPICheck开始=", "API实例为Null", "Sprite实例为Null", "_TaskDisposeAPI = True",
            "API接收线程实例为Null", "_TaskDisposeSprite = True", "Sprite接收线程实例为Null", "NetEventBus Log\n已订阅事件数量:0", "=NetAPICheck完成="],
            closed);
    }
}
