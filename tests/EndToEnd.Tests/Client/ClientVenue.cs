using NetAPI;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Http;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>
/// The whole client, headless, against the development server on the built content: a copy of the built
/// packages (so a test may change one), the built media, free loopback ports and a fresh data folder.
/// The client starts in scene 0 as the app does.
/// </summary>
internal sealed class ClientVenue : IVisitorHost, IDisposable
{
    private readonly List<string> _statuses = [];
    private readonly List<Visitor> _raw = [];
    private readonly DevServerOptions _options;

    /// <param name="adjust">Changes to the server's options (bots, limits).</param>
    /// <param name="testSwitch">The session's test switch (log files of the run in the context's log folder).</param>
    /// <param name="frameSeconds">The stage's frame; the desktop draws at 60 a second.</param>
    public ClientVenue(Func<DevServerOptions, DevServerOptions>? adjust = null, bool testSwitch = false, double frameSeconds = 0.02)
    {
        Root = Directory.CreateTempSubdirectory("e2e-client-").FullName;
        ServedPackages = Path.Combine(Root, "served-packages");
        Directory.CreateDirectory(ServedPackages);
        foreach (var file in Directory.GetFiles(BuiltContent.PackagesFolder))
            File.Copy(file, Path.Combine(ServedPackages, Path.GetFileName(file)));

        var options = BuiltContent.Apply(new DevServerOptions
        {
            TcpPort = 0,
            // The switch sends the session to the test port, as in the app.
            TestTcpPort = testSwitch ? 0 : null,
            HttpPort = 0,
            DataFolder = Path.Combine(Root, "server"),
            PackagesFolder = ServedPackages,
            KeepAccounts = false,
            Output = Console,
        });
        _options = adjust?.Invoke(options) ?? options;
        Server = DevServerHost.StartAsync(_options).GetAwaiter().GetResult();
        _options = _options with { TcpPort = Server.TcpPort, TestTcpPort = Server.TestTcpPort, HttpPort = Server.HttpPort };
        NetEventBus.CleanAllsubscribe();
        Stage = new TestStage(frameSeconds);
        Context = ClientContext.ForTests(Stage.Engine, Path.Combine(Root, "client"), ServerConfig.BuildVersion,
            new ServerPorts(Server.TcpPort, Server.TestTcpPort ?? Server.TcpPort, Server.HttpPort), testSwitch);
        ClientScenes.Register(Stage.Engine, Context);
    }

    public string Root { get; }

    /// <summary>The server's packages folder (a copy of the built one).</summary>
    public string ServedPackages { get; }

    public DevServerHost Server { get; private set; }

    public void StopServer() => Server.StopAsync().GetAwaiter().GetResult();

    /// <summary>The server again on the same ports and data folder (accounts survive only when the options keep them).</summary>
    public void RestartServer() =>
        Server = DevServerHost.StartAsync(_options).GetAwaiter().GetResult();

    /// <summary>The server's console, verification codes included.</summary>
    public ConsoleCapture Console { get; } = new();

    public string CodeFor(string phone) => Console.CodeFor(phone);

    /// <summary>Steps until the server's console shows the phone's verification code.</summary>
    public string WaitForCode(string phone)
    {
        string code = "";
        WaitUntil(() => Console.TryCodeFor(phone, out code), "the verification code");
        return code;
    }

    public void WaitUntil(Func<bool> condition, string what) => Stage.StepUntilWorkDone(condition, what);

    /// <summary>As <see cref="WaitUntil"/>, the clock moving no faster than real time: for a reply that must come before a client timeout.</summary>
    public void WaitUntilInRealTime(Func<bool> condition, string what) => Stage.StepUntilWorkDoneInRealTime(condition, what);

    /// <summary>The fake clock outruns a busy server's real replies: no watchdog rebuild may empty the bus meanwhile.</summary>
    public IDisposable KeepWatchdogCalm() =>
        Stage.Engine.Hooks.Add(TeloVarin.Platform.Runtime.FramePhase.AfterUpdate, () =>
        {
            if (GameNet.instance is { } hub)
                hub.hbCountDown = GameNet.WatchdogAfterReply;
        });

    /// <summary>Waits for the session hub's connection to the server.</summary>
    public void WaitForSession() => WaitUntilInRealTime(() => GameNet.NetAPI is { isAPIConnected: true }, "the session's connection");

    /// <summary>A raw-frame visitor beside the client, on its own connection; its records never reach the bus.</summary>
    public Visitor ArriveRaw()
    {
        var visitor = RawVisitors.Arrive(this, Server.TcpPort, _raw.Count + 1);
        _raw.Add(visitor);
        return visitor;
    }

    public TestStage Stage { get; }

    public ClientContext Context { get; }

    public string Packages => Context.DataDirectories.PackagesDirectory;

    public FileRecordList? Records => JsonRecords.ReadFile<FileRecordList>(Path.Combine(Context.DataDirectories.SavedDirectory, AssetPreload.RecordFileName));

    /// <summary>Every status line scene 0 showed in its last run, each change once.</summary>
    public IReadOnlyList<string> Statuses => _statuses;

    public bool AskedToDownload { get; private set; }

    public bool InMainScene => Stage.Engine.Scenes.ActiveScene.Name == MainScene.Name;

    /// <summary>Runs scene 0 from its start until scene 1 is shown (answering yes) or the check fails.</summary>
    public void RunStartUp()
    {
        _statuses.Clear();
        AskedToDownload = false;
        Stage.Engine.Scenes.LoadScene(StartScene.BuildIndex);
        Stage.Step();
        // Leaving a loaded content scene takes a few frames more.
        Stage.StepUntil(() => EngineObject.FindObjectOfType<AssetPreload>() is not null, 1, "scene 0's update");
        var preload = EngineObject.FindObjectOfType<AssetPreload>()!;
        Stage.StepUntilWorkDone(() =>
        {
            if (!preload.IsAlive())
                return InMainScene;
            if (preload.stateDisplay!.Text is { Length: > 0 } text && (_statuses.Count == 0 || _statuses[^1] != text))
                _statuses.Add(text);
            if (preload.confrimWindow!.ActiveSelf)
            {
                AskedToDownload |= preload.windowText!.Text == AssetPreload.DownloadQuestion;
                preload.confrimButton!.OnClick.Invoke();
            }

            return InMainScene || preload.stateDisplay.Text == "文件检查失败，请尝试重启应用";
        }, "scene 1 or a failed check", TimeSpan.FromSeconds(60));
    }

    public void Fault(string package, PackageFault fault) => Server.PackageFaults = name => name == package ? fault : PackageFault.None;

    public void Dispose()
    {
        RawVisitors.Leave(_raw);
        // The client's singletons are process-wide: end them with their objects, so the next venue's client starts clean.
        Stage.Engine.MakeCurrent();
        TeloVarin.Client.Network.GameNet.NetAPI?.Close();
        var scenes = Stage.Engine.Scenes;
        foreach (var root in scenes.LoadedScenes.Append(scenes.KeptScene).SelectMany(s => s.RootObjects).ToArray())
            EngineObject.DestroyImmediate(root);
        Stage.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        NetEventBus.CleanAllsubscribe();
        Directory.Delete(Root, recursive: true);
    }
}
