using NetAPI;
using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Http;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>
/// The whole client, headless, against the development server on the built content: a copy of the built
/// packages (so a test may change one), the built media, free loopback ports and a fresh data folder.
/// The client starts in scene 0 as the app does.
/// </summary>
internal sealed class ClientVenue : IDisposable
{
    private readonly List<string> _statuses = [];

    public ClientVenue()
    {
        Root = Directory.CreateTempSubdirectory("e2e-client-").FullName;
        ServedPackages = Path.Combine(Root, "served-packages");
        Directory.CreateDirectory(ServedPackages);
        foreach (var file in Directory.GetFiles(BuiltContent.PackagesFolder))
            File.Copy(file, Path.Combine(ServedPackages, Path.GetFileName(file)));

        Server = DevServerHost.StartAsync(BuiltContent.Apply(new DevServerOptions
        {
            TcpPort = 0,
            TestTcpPort = null,
            HttpPort = 0,
            DataFolder = Path.Combine(Root, "server"),
            PackagesFolder = ServedPackages,
            KeepAccounts = false,
            Output = TextWriter.Null,
        })).GetAwaiter().GetResult();
        NetEventBus.CleanAllsubscribe();
        Stage = new TestStage();
        Context = ClientContext.ForTests(Stage.Engine, Path.Combine(Root, "client"), ServerConfig.BuildVersion,
            new ServerPorts(Server.TcpPort, Server.TcpPort, Server.HttpPort));
        ClientScenes.Register(Stage.Engine, Context);
    }

    public string Root { get; }

    /// <summary>The server's packages folder (a copy of the built one).</summary>
    public string ServedPackages { get; }

    public DevServerHost Server { get; }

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
        var preload = EngineObject.FindObjectOfType<AssetPreload>() ?? throw new InvalidOperationException("scene 0 has no update");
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
        Stage.Dispose();
        Server.StopAsync().GetAwaiter().GetResult();
        NetEventBus.CleanAllsubscribe();
        Directory.Delete(Root, recursive: true);
    }
}
