/*
 * Runs the start scene on a fake clock against two local servers: a TCP peer that answers
 * system-information requests and an HTTP server that hands out packages. A test prepares its
 * state with List, PutFile and PutRecords, calls Start, then steps frames through RunUntil or
 * RunToEnd. The peer runs on thread-pool tasks beside the test's own thread, so _asks and
 * AnswerInfo, which both sides use during a run, go through interlocked or volatile access.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NetAPI;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Tests.Start;

/// <summary>
/// Scene 0 on a fake clock against a scripted protocol peer (it answers the system-information request
/// with <see cref="Info"/>) and a scripted HTTP server for the packages. Scene 1 is a marker scene.
/// </summary>
public sealed class PreloadRig : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Nothing listens on this port at first, so a test can let the client fail to connect and open
    /// the port later with StartServer.
    /// </summary>
    private readonly int _apiPort = LoopbackServer.ClosedPort();
    private TcpListener? _protocol;
    private int _asks;

    public PreloadRig(string version = "1.0.0")
    {
        Root = Directory.CreateTempSubdirectory("preload-").FullName;
        Stage = new TestStage();
        Context = ClientContext.ForTests(Stage.Engine, Root, version, new ServerPorts(_apiPort, _apiPort, 1));
        // The builder runs when the scene is loaded, so Preload is null before Start. Scene 1 gets
        // only a marker object, since InMainScene looks at nothing but the active scene's name.
        Stage.Engine.Scenes.Register(StartScene.BuildIndex, StartScene.Name, scene => Preload = StartScene.Build(Context, scene));
        Stage.Engine.Scenes.Register(MainScene.BuildIndex, MainScene.Name, scene => new SceneObject("Main marker", scene));
        Info = new SystemInfo { Version = version, Time = 1_700_000_000 };
    }

    public string Root { get; }

    public TestStage Stage { get; }

    public ClientContext Context { get; }

    public ScriptedHttp Http { get; } = new();

    public AssetPreload? Preload { get; private set; }

    public SystemInfo Info { get; set; }

    /// <summary>Off: the peer reads the request and says nothing.</summary>
    public volatile bool AnswerInfo = true;

    public int Asks => Volatile.Read(ref _asks);

    public string Packages => Context.DataDirectories.PackagesDirectory;

    public string RecordFile => Path.Combine(Context.DataDirectories.SavedDirectory, AssetPreload.RecordFileName);

    public string Status => Preload!.stateDisplay!.Text;

    public bool InMainScene => Stage.Engine.Scenes.ActiveScene.Name == MainScene.Name;

    /// <summary>Lists a package at <paramref name="path"/> of the HTTP server with the time stamp given.</summary>
    public string List(string path, int time, HttpAnswer? answer = null)
    {
        // A fragment never reaches the server.
        if (answer is not null)
            Http.Answers[path.Split('#')[0]] = answer;
        // The listed URL keeps its fragment while the answer is stored without it: "/p/a?v=2#top"
        // is listed whole but answered under "/p/a?v=2".
        var url = Http.BaseUrl + path;
        Info.Sources.Add(new SystemInfo.Types.SourceInfo { SourceUrl = url, Time = time });
        return url;
    }

    public void PutFile(string name, byte[] bytes)
    {
        // Tests call this before the app has run, so the folder may not exist yet; the call does
        // nothing when it does.
        Directory.CreateDirectory(Packages);
        File.WriteAllBytes(Path.Combine(Packages, name), bytes);
    }

    public void PutRecords(params FileRecord[] records)
    {
        Directory.CreateDirectory(Context.DataDirectories.SavedDirectory);
        JsonRecords.WriteFile(RecordFile, new FileRecordList { files = records.ToList() });
    }

    /// <summary>
    /// Read from disk on each access, so it shows what the app has saved by then.
    /// </summary>
    public FileRecordList? Records => JsonRecords.ReadFile<FileRecordList>(RecordFile);

    public void StartServer()
    {
        _protocol = new TcpListener(IPAddress.Loopback, _apiPort);
        _protocol.Start();
        // Not awaited: the loop ends by itself once Dispose cancels _stop or stops the listener.
        _ = Task.Run(ServeAsync);
    }

    public void Start(bool serverUp = true)
    {
        if (serverUp)
            StartServer();
        // The load and one frame together build the scene, so callers can use Preload as soon as
        // Start returns.
        Stage.Engine.Scenes.LoadScene(StartScene.BuildIndex);
        Stage.Step();
    }

    public void RunUntil(Func<bool> condition, string what) => Stage.StepUntilWorkDone(condition, what);

    /// <summary>Runs until scene 1 is shown or the check has failed, answering yes to the download question.</summary>
    public void RunToEnd()
    {
        // Only the download question is answered here. A version question would stay open, so a
        // test that raises one must click it away first.
        RunUntil(() =>
        {
            if (Preload is { confrimWindow.ActiveSelf: true } preload && preload.windowText!.Text == AssetPreload.DownloadQuestion)
                preload.confrimButton!.OnClick.Invoke();
            return InMainScene || Preload?.stateDisplay?.Text == "文件检查失败，请尝试重启应用";
        }, "scene 1 or a failed check");
    }

    public void Dispose()
    {
        // The servers stop before the stage goes, and the folder is deleted last, after its users.
        // The event bus is static and would otherwise carry subscriptions into the next test.
        _stop.Cancel();
        _protocol?.Stop();
        Http.Dispose();
        Stage.Dispose();
        NetEventBus.CleanAllsubscribe();
        Directory.Delete(Root, recursive: true);
    }

    /// <summary>
    /// Keeps accepting because a client may connect more than once. Each connection gets its own
    /// task, so an open one does not hold up the next accept.
    /// </summary>
    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _protocol!.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener surfaces as an exception, which is
                // the normal way out of the loop.
                return;
            }

            _ = Task.Run(async () =>
            {
                using var peer = new ScriptedPeer(socket);
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var frame = await peer.ReadFrameAsync();
                        if (frame.Route != (uint)ZORVNetAPI.RouteType.GetSystemInfo)
                            continue;
                        // Counted before the reply is decided, so asks left unanswered count too.
                        Interlocked.Increment(ref _asks);
                        if (AnswerInfo)
                            await peer.WriteAsync(TestFrames.Reply(frame.Route, Info));
                    }
                }
                catch (Exception)
                {
                    // The client closed its connection.
                }
            });
        }
    }
}
