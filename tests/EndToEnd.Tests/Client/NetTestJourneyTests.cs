/*
 * Runs the NetTest harness alone in its scene, without the rest of the client, against a server
 * started for each test on free ports. Start brings up the server, clears the event bus and loads
 * the scene; from then on the tests drive the harness by stepping the stage and pressing scripted
 * keys. Results are read from the harness's fields and from the stage's log lines. Dispose undoes
 * all this in a set order, because the bus and the kept scene objects outlive a single test.
 */
using NetAPI;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The network harness alone in its scene against the development server's test port.</summary>
[Collection(JourneyCollection.Name)]
public sealed class NetTestJourneyTests : IDisposable
{
    private const string Phone = "13800000114";

    /// <summary>
    /// Holds the server's and the client's data in separate subfolders, so each test starts without
    /// saved state, and Dispose can remove both at once.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("e2e-nettest-").FullName;
    private readonly ConsoleCapture _console = new();
    private readonly TestStage _stage = new();
    private readonly ScriptedInputSource _input = new() { MousePresent = false };

    private DevServerHost _server = null!;

    /// <summary>
    /// The hall comes first and has Typ 1, followed by two meetings with Typ 0. A harness that
    /// simply took the first or the last entry would end on m-hall or m-second, so m-first proves
    /// the choice.
    /// </summary>
    private static readonly ServerConfig TwoOpenMeetings = DefaultConfig.Create() with
    {
        Meetings =
        [
            new MeetingConfig { Id = "m-hall", Name = "大会", Typ = 1 },
            new MeetingConfig { Id = "m-first", Name = "第一场", Typ = 0 },
            new MeetingConfig { Id = "m-second", Name = "第二场", Typ = 0 },
        ],
    };

    /// <param name="config">Null: the server writes and reads its own defaults, as a fresh install does.</param>
    private void Start(ServerConfig? config)
    {
        // Port 0 lets the system pick free ports; the numbers really in use are read back from the
        // host below and given to the client.
        _server = DevServerHost.StartAsync(new DevServerOptions
        {
            TcpPort = 0, TestTcpPort = 0, HttpPort = 0, DataFolder = Path.Combine(_root, "server"), KeepAccounts = false,
            Config = config, Output = _console, TestAccounts = [Phone],
        }).GetAwaiter().GetResult();
        // Clears handlers left by an earlier test before the harness adds its own.
        NetEventBus.CleanAllsubscribe();
        InputSystem.Attach(_stage.Engine, _input);
        var context = ClientContext.ForTests(_stage.Engine, Path.Combine(_root, "client"), ServerConfig.BuildVersion,
            new ServerPorts(_server.TcpPort, _server.TestTcpPort!.Value, _server.HttpPort));
        NetTestScene.Register(_stage.Engine, context, Phone, string.Empty);
        _stage.Engine.Scenes.LoadScene(NetTestScene.BuildIndex);
        _stage.Step();
    }

    /// <summary>
    /// Takes down the scene objects first, then the stage, the server and the bus handlers. The
    /// folder goes last, when the server and client that used it have ended.
    /// </summary>
    public void Dispose()
    {
        // The main-thread queue's host is kept across loads: end it too, so the next test's harness makes its own.
        _stage.Engine.MakeCurrent();
        var scenes = _stage.Engine.Scenes;
        // Copied to an array first, so that destroying the roots does not disturb the collection
        // being walked.
        foreach (var root in scenes.LoadedScenes.Append(scenes.KeptScene).SelectMany(s => s.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        _stage.Dispose();
        StopServer();
        NetEventBus.CleanAllsubscribe();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Lets a test stop the server itself and Dispose call StopServer again without stopping it
    /// twice.
    /// </summary>
    private bool _stopped;

    private void StopServer()
    {
        // The null case covers a test whose Start failed before the server was assigned.
        if (_stopped || _server is null)
            return;
        _stopped = true;
        _server.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Searched for on each use, and Single fails if the scene holds no harness or more than one.
    /// </summary>
    private NetTest Harness => EngineObject.FindObjectsOfType<NetTest>().Single();

    private string[] Lines => _stage.Logs.Select(l => l.Text).ToArray();

    private void WaitForLine(Func<string, bool> match, string what) => _stage.StepUntilWorkDone(() => Lines.Any(match), what);

    /// <summary>
    /// Steps once with the key down and once after its release, so the harness gets a frame to see
    /// each state and the next press counts as new.
    /// </summary>
    private void Press(Key key)
    {
        _input.KeyDown(key);
        _stage.Step();
        _input.KeyUp(key);
        _stage.Step();
    }

    /// <summary>
    /// Counts poses by the byte dumps in the log: a line counts when it holds both the send-buffer
    /// prefix and the four-byte group that follows later in the frame.
    /// </summary>
    private int PosesSent() => Lines.Count(l => l.Contains("sbuffer 00-00-00-", StringComparison.Ordinal) && l.Contains("-00-00-03-E9-", StringComparison.Ordinal));

    [Fact]
    public void On_a_fresh_server_the_harness_takes_the_default_hall_meeting()
    {
        // With no config given, the expected meeting id has to come from the defaults the server
        // writes into its empty folder.
        Start(null);
        _stage.StepUntilWorkDone(() => Harness.MID.Length > 0, "the meeting from the default list");
        Assert.Equal("m1000", Harness.MID);
    }

    [Fact]
    public void The_harness_logs_in_takes_the_first_open_meeting_answers_its_keys_and_sends_poses_until_the_server_goes()
    {
        Start(TwoOpenMeetings);
        _stage.StepUntilWorkDone(() => Harness.MID.Length > 0, "the meeting from the list");
        Assert.Equal("m-first", Harness.MID);
        Assert.Contains("NetTest：登录成功", Lines);
        // Token and code are kept now, while the session is alive, for the search through the log
        // at the end.
        var token = Harness.netAPI!.Token!;
        var code = _console.CodeFor(Phone);

        Press(Key.F1);
        Press(Key.F2);
        Press(Key.F3);
        Press(Key.F4);
        // The request lines carry the meeting id, so they also show that the keys act on the
        // meeting chosen above.
        WaitForLine(l => l == "已发送加入千人会议请求，Mid:m-first", "the join request sent");
        WaitForLine(l => l == "已发送退出千人会议请求，Mid:m-first", "the exit request sent");
        WaitForLine(l => l.StartsWith("资源包清单：", StringComparison.Ordinal), "the package list");
        Assert.Equal(2, Lines.Count(l => l.EndsWith("[Method-SendGetUserInfoRequest]获取用户信息请求", StringComparison.Ordinal)));

        Harness.sendPlayerInstane();
        _stage.StepUntilWorkDone(() => PosesSent() >= 2, "two poses a second apart");
        StopServer();
        _stage.StepUntilWorkDone(() => !Harness.netAPI!.isAPIConnected, "the lost connection");
        // Steps first so that lines still waiting from before the loss are in the first count. The
        // sleep is real time and longer than two of the one-second periods, so a timer still
        // running would have raised the second count.
        _stage.Step(5);
        var afterStop = PosesSent();
        Thread.Sleep(2500);
        _stage.Step(5);
        Assert.Equal(afterStop, PosesSent());
        Assert.Null(Harness.timer);

        foreach (var secret in new[] { code, token, Phone })
        {
            var hex = BitConverter.ToString(System.Text.Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(Lines, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains(hex, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_code_comes_back_only_on_the_test_port_and_only_for_a_listed_phone()
    {
        Start(TwoOpenMeetings);
        _stage.StepUntilWorkDone(() => Harness.MID.Length > 0, "the harness's login");
        string? codeForOther = null;
        string? codeOnMainPort = null;
        // Each of the two clients meets one condition and misses the other: one uses the test port
        // with an unlisted phone, the other the main port with the listed phone.
        var other = new ZORVNetAPI { receiveTimeout = 1000 };
        var main = new ZORVNetAPI { receiveTimeout = 1000 };
        try
        {
            other.MainServerAddress = main.MainServerAddress = "127.0.0.1";
            other.ServerPort = _ => _server.TestTcpPort!.Value;
            main.ServerPort = _ => _server.TcpPort;
            foreach (var api in new[] { other, main })
            {
                api.Init();
                var connected = false;
                // The callback alone could also report a failed attempt, so the connection flag is
                // tested with it.
                api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, r => connected = true);
                _stage.StepUntilWorkDone(() => connected && api.isAPIConnected, "a plain client connected");
            }

            other.SendVerifyCodeRequest("13900000999", (NetAPI.NetMessage.Login.CodeReceive r) => codeForOther = r.code);
            main.SendVerifyCodeRequest(Phone, (NetAPI.NetMessage.Login.CodeReceive r) => codeOnMainPort = r.code);
            // Null means that no reply has come yet, so the wait ends on any reply, whatever code
            // it carries.
            _stage.StepUntilWorkDone(() => codeForOther is not null && codeOnMainPort is not null, "both code replies");
        }
        finally
        {
            // These clients are not part of the stage, so Dispose would not close them.
            other.Close();
            main.Close();
        }

        Assert.Equal((string.Empty, string.Empty), (codeForOther, codeOnMainPort));
    }
}
