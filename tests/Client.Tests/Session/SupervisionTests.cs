/*
 * Drives a GameNet hub through SessionRig on a fake clock to check how it supervises its
 * connection: a check that comes round at 5 s intervals, and a 20 s watchdog (hbCountDown) that
 * rebuilds the connection. Tests without a server read the log lines and indicator changes that
 * StepRecording stamps with stage time; those with a server also look at the sockets the client
 * opens. Connects and closes take real time, so a test waits for them before it steps the clock
 * on. StepRecording takes the stage time to stop at, not a duration, so successive calls must name
 * rising times.
 */
using System.Net;
using System.Reflection;
using System.Net.Sockets;
using NetAPI;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Network;

namespace TeloVarin.Client.Tests.Session;

/// <summary>
/// GameNet.UserLogIn, GameNet.SendingData, GameNet.NetAPI and NetEventBus are static, so two rigs
/// running at once would disturb each other. xUnit runs the tests of one collection one after
/// another.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class SupervisionTests
{
    /// <summary>
    /// Matches the whole line, so "API未连接" does not also count the longer reconnect line that
    /// begins with it. CountLogs, by contrast, counts a log that merely contains its text.
    /// </summary>
    private static double[] TimesOf(List<(double At, string Line)> timeline, string line) =>
        timeline.Where(e => e.Line == line).Select(e => e.At).ToArray();

    [Fact]
    public void Without_a_server_the_indicator_shows_from_12_to_20_s_and_the_sixth_check_returns_to_login()
    {
        using var rig = new SessionRig(LoopbackServer.ClosedPort());
        rig.Stage.Step();
        GameNet.UserLogIn = true;

        var timeline = rig.StepRecording(36);

        // Shown 8 s before each rebuild: 12 s after the start and again 12 s after the rebuild at 20 s.
        Assert.Equal(new[] { 12.0, 32.0 }, TimesOf(timeline, "indicator shown").Select(t => Math.Round(t, 1)));
        // A single entry, because the second window opens at 32 s and would close with a rebuild
        // at 40 s, after the recording ends. The 0.05 s of slack is for the frame in which the
        // timer runs out.
        Assert.InRange(Assert.Single(TimesOf(timeline, "indicator hidden")), 20.0, 20.05);
        Assert.InRange(Assert.Single(TimesOf(timeline, "心跳包超时，尝试重新连接至api")), 20.0, 20.05);

        // Reconnects at 5 to 25 s, the return at 30 s, and a fresh cycle whose first check comes at 35 s.
        var reconnects = TimesOf(timeline, "API未连接，尝试重新连接至api");
        Assert.Equal(6, reconnects.Length);
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 35 }, reconnects.Select(t => (int)Math.Floor(t)).ToArray());
        // Seven checks (5 to 35 s) find no connection but only six reconnect, since the one at 30
        // s returns to login. That return also clears the counter, so the check at 35 s leaves it
        // at 1.
        Assert.Equal(7, TimesOf(timeline, "API未连接").Length);
        Assert.False(GameNet.UserLogIn);
        Assert.Equal(["无法重连到服务器"], rig.Toasts);
        Assert.Equal(1, rig.Hub.connectRetryCount);
        rig.Stage.AssertNoExceptions();
    }

    [Fact]
    public async Task A_successful_check_between_failures_starts_the_count_again()
    {
        var port = LoopbackServer.ClosedPort();
        // Constructing the listener does not bind the port, so connects to it fail until Start is
        // called.
        var listener = new TcpListener(IPAddress.Loopback, port);
        using var rig = new SessionRig(port);
        rig.Stage.Step();
        GameNet.UserLogIn = true;

        // Five failed checks (5 to 25 s); the server is back for the reconnect at 25 s.
        rig.StepRecording(24);
        // The checks at 5, 10, 15 and 20 s have failed; the watchdog's rebuild at 20 s does not
        // clear the count.
        Assert.Equal(4, rig.Hub.connectRetryCount);
        listener.Start();
        try
        {
            rig.StepRecording(25.1);

            // The clock stands at 25.1 s while the connect completes, so the check at 30 s finds a
            // connection and resets the count.
            await SessionRig.WaitRealAsync(() => rig.Api.isAPIConnected, "the reconnect at 25 s");
            var accepted = await listener.AcceptSocketAsync();
            rig.StepRecording(30.1);
            Assert.Equal(0, rig.Hub.connectRetryCount);
            Assert.Equal(1, rig.CountLogs("发送心跳包 ："));

            // The server goes away again: five more failures (35 to 55 s) keep the user signed in.
            // An orderly end (FIN): the client closes its side, nothing unread is reset.
            accepted.Shutdown(SocketShutdown.Send);
            listener.Stop();
            await SessionRig.WaitRealAsync(() => !rig.Api.isAPIConnected, "the client to notice the close");
            accepted.Close();
            // Checks at 35, 40, 45, 50 and 55 s fail. Without the reset at 30 s the first of them
            // would have been the sixth failure and ended the session.
            rig.StepRecording(58);
            Assert.Equal(5, rig.Hub.connectRetryCount);
            Assert.True(GameNet.UserLogIn);

            rig.StepRecording(60.1);
            Assert.False(GameNet.UserLogIn);
        }
        finally
        {
            listener.Stop();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reconnect_leaves_the_pose_switch_as_it_was(bool sending)
    {
        using var rig = new SessionRig(LoopbackServer.ClosedPort());
        rig.Stage.Step();
        GameNet.SendingData = sending;
        // Covers the check reconnects at 5, 10 and 15 s and stops before the watchdog's rebuild at
        // 20 s.
        rig.StepRecording(16);
        Assert.Equal(3, rig.CountLogs("API未连接，尝试重新连接至api"));
        Assert.Equal(sending, GameNet.SendingData);
    }

    [Fact]
    public void Every_rebuild_leaves_one_subscription_per_record_type_and_one_error_handler()
    {
        using var rig = new SessionRig(LoopbackServer.ClosedPort());
        rig.Stage.Step();
        var first = NetEventBus.SubscriptionCounts();
        Assert.Equal(2, first[typeof(global::NetAPI.NetMessage.Meeting.Ended)]);
        Assert.Equal(2, first[typeof(global::NetAPI.NetMessage.NetError)]); // the client's own, then the table's

        rig.StepRecording(26); // five check reconnects and one watchdog rebuild
        Assert.Equal(6, rig.CountLogs("API未连接，尝试重新连接至api") + rig.CountLogs("心跳包超时"));
        // Sorted because the order of the types does not matter here. A rebuild that subscribed
        // again without removing the old subscription would raise a count.
        Assert.Equal(first.OrderBy(p => p.Key.FullName), NetEventBus.SubscriptionCounts().OrderBy(p => p.Key.FullName));

        // Tests the error handler by its effect: a second one would log the same error twice.
        rig.Api.ThrowError(new InvalidOperationException("probe failure"));
        rig.Stage.Step();
        Assert.Single(rig.Stage.Logs, l => l.Text.StartsWith("NetError : ", StringComparison.Ordinal) && l.Text.Contains("probe failure"));
    }

    [Fact]
    public async Task A_completion_of_an_older_attempt_is_ignored()
    {
        using var server = new LoopbackServer();
        using var rig = new SessionRig(server.Port);
        // The first frame starts the first connect, and its watchdog runs out in the same frame: the
        // rebuild's attempt is the newer one before the first attempt's completion can be handled.
        rig.Hub.hbCountDown = 0.001f;
        rig.Stage.Step();
        using var one = await server.AcceptAsync();
        using var other = await server.AcceptAsync();
        await FrameLoopStepsAsync(rig, () => rig.CountLogs("尝试重新连接至Sprite") == 1);
        // Another second of frames gives a late completion the chance to be handled before its
        // absence is asserted.
        rig.StepRecording(rig.Stage.Seconds + 1);

        Assert.Equal(0, rig.CountLogs("ConnectAPI : API 已连接"));
        // Using declarations are disposed in reverse order, which would close the accepted peers
        // before the rig. Disposing here closes the client first; the later second call returns at
        // once.
        rig.Dispose();
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)] // at the login screen
    [InlineData(true, false, false)] // signed in, but no content scene yet
    public async Task The_rebuild_joins_the_map_again_only_for_a_signed_in_user_in_a_content_scene(bool signedIn, bool inScene, bool joins)
    {
        using var server = new LoopbackServer();
        using var rig = new SessionRig(server.Port);
        var loader = rig.Stage.Add<SceneLoadManager>();
        if (inScene)
            typeof(SceneLoadManager).GetField("currentScene", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(loader, "scenes/主场景");
        rig.Stage.Step();
        using var first = await server.AcceptAsync();
        GameNet.UserLogIn = signedIn;

        rig.Hub.hbCountDown = 0.001f;
        rig.Stage.Step();
        using var rebuilt = await server.AcceptAsync();
        await FrameLoopStepsAsync(rig, () => rig.CountLogs("尝试重新连接至Sprite") == 1);
        // The heartbeat is sent last and TCP keeps order, so once it has been read, the frames the
        // rebuild sent before it have been read too. A UserJoin missing by then was not sent,
        // rather than merely late.
        rig.Api.SendHeartBeat("barrier");

        var routes = new List<uint>();
        while (routes.LastOrDefault() != (uint)ZORVNetAPI.RouteType.HeartBeat)
        {
            var route = (await rebuilt.ReadFrameAsync()).Route;
            // Sprite frames are left out so that routes[0] does not depend on where they fall.
            if (route != (uint)ZORVNetAPI.RouteType.SendSprite)
                routes.Add(route);
        }

        Assert.Equal(joins, routes.Contains((uint)ZORVNetAPI.RouteType.UserJoin));
        Assert.Equal((uint)ZORVNetAPI.RouteType.RefreshToken, routes[0]);
        rig.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_connect_path_uses_the_port_the_test_switch_chooses(bool testSwitch)
    {
        using var chosen = new LoopbackServer();
        using var other = new LoopbackServer();
        // The server named chosen gets the test port when the switch is on and the API port when
        // it is off. A connect to the wrong port would reach the other server and leave the accept
        // on chosen waiting.
        using var rig = testSwitch
            ? new SessionRig(other.Port, testPort: chosen.Port, testSwitch: true)
            : new SessionRig(chosen.Port, testPort: other.Port);
        rig.Stage.Step();
        using var initial = await chosen.AcceptAsync();
        await SessionRig.WaitRealAsync(() => rig.Api.isAPIConnected, "the first connect");

        initial.EndStream();
        await SessionRig.WaitRealAsync(() => !rig.Api.isAPIConnected, "the client to notice the close");
        // Runs the 5 s check, the second connect path; cutting hbCountDown short afterwards brings
        // on the third, the rebuild.
        rig.StepRecording(5.1);
        using var reconnected = await chosen.AcceptAsync();

        rig.Hub.hbCountDown = 0.001f;
        rig.Stage.Step();
        using var rebuilt = await chosen.AcceptAsync();
        Assert.NotNull(rebuilt);
        rig.Dispose();
    }

    private static Task FrameLoopStepsAsync(SessionRig rig, Func<bool> done) => rig.StepInRealTimeUntilAsync(done, "the frame loop");
}
