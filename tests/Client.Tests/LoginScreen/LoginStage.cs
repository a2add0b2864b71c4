using System.Collections.Concurrent;
using System.Reflection;
using NetAPI;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Storage;
using TeloVarin.TestKit;
using Envelope = zorv.tund.com.protocol.DataPackage;

namespace TeloVarin.Client.Tests.LoginScreen;

/// <summary>
/// The whole main scene on a fake clock, its session connected to a scripted loopback peer whose
/// received requests are collected. Server replies are published on the bus as the client would.
/// </summary>
internal sealed class LoginStage : IDisposable
{
    public static readonly DateTimeOffset Today = new(2026, 5, 12, 9, 0, 0, TimeSpan.Zero);

    private readonly LoopbackServer _server = new();
    private readonly ConcurrentQueue<ReceivedFrame> _requests = new();
    private readonly string _root = Directory.CreateTempSubdirectory("login-").FullName;
    private readonly CancellationTokenSource _stop = new();
    private readonly IDisposable _drain;
    private ScriptedPeer? _peer;
    private bool _disposed;

    /// <param name="saved">The record "Saved.json" holds before the scene starts; none for a first start.</param>
    public LoginStage(SavedGameInfo? saved = null, string savedToken = "")
    {
        FrameLoop.Drain();
        NetEventBus.CleanAllsubscribe();
        Stage = new TestStage(0.02, Today);
        // The queue is process-wide; drain it every frame whichever host another test left behind.
        _drain = Stage.Engine.Hooks.Add(FramePhase.AfterUpdate, FrameLoop.Drain);
        Input = new ScriptedInputSource { MousePresent = false };
        InputSystem.Attach(Stage.Engine, Input, Clipboard);
        Context = ClientContext.ForTests(Stage.Engine, _root, ports: new ServerPorts(_server.Port, _server.Port, 0));
        if (saved is not null)
        {
            Directory.CreateDirectory(Context.DataDirectories.SavedDirectory);
            JsonRecords.WriteFile(Path.Combine(Context.DataDirectories.SavedDirectory, SavedGame.FileName), saved);
            if (savedToken.Length > 0)
                Context.CredentialStore.Store(SavedGame.TokenEntry, savedToken);
        }

        var accepted = _server.AcceptAsync();
        ClientScenes.Register(Stage.Engine, Context);
        Stage.Engine.Scenes.LoadScene(MainScene.BuildIndex);
        // Up to the first connect's completion, which sets the client's token from the saved one.
        Stage.StepUntilWorkDoneInRealTime(() => accepted.IsCompleted && GameNet.NetAPI is { isAPIConnected: true }
            && Stage.Logs.Any(l => l.Text == "ConnectAPI : API 已连接"), "the session's connection");
        _peer = accepted.Result;
        _ = Task.Run(ReadRequestsAsync);
        // The watchdog would rebuild the connection during long waits on the fake clock.
        Hub.hbCountDown = float.MaxValue;
        Stage.Step(2);
        Login = LoginPanel.instance!;
        Toast = MessageShow.instance!;
    }

    public TestStage Stage { get; }

    public ScriptedInputSource Input { get; }

    public MemoryClipboard Clipboard { get; } = new();

    public ClientContext Context { get; }

    public LoginPanel Login { get; }

    public MessageShow Toast { get; }

    public GameNet Hub => GameNet.instance!;

    public ZORVNetAPI Api => GameNet.NetAPI!;

    public string ToastText => Toast.textShow!.ActiveSelf ? Toast.textContent!.Text : string.Empty;

    public bool BusyShown => Toast.loadingObject!.ActiveSelf;

    public SavedGameInfo? Stored => SavedGame.M_SavedGame;

    public SavedGameInfo? StoredOnDisk => JsonRecords.ReadFile<SavedGameInfo>(Path.Combine(Context.DataDirectories.SavedDirectory, SavedGame.FileName));

    public string StoredToken => Context.CredentialStore.Read(SavedGame.TokenEntry) ?? string.Empty;

    public static void Publish(INetMessage record) =>
        typeof(NetEventBus).GetMethod(nameof(NetEventBus.Publish))!.MakeGenericMethod(record.GetType()).Invoke(null, [record]);

    /// <summary>Fills the form as a user would see it: phone, code and the agreement box.</summary>
    public void Fill(string phone, string code, bool agreed = true)
    {
        Login.loginPhone!.Text = phone;
        Login.loginCode!.Text = code;
        Login.loginToggle!.IsOn = agreed;
    }

    /// <summary>Waits in real time, stepping frames no faster than real time, for a request on the route; returns its envelope.</summary>
    public Envelope NextRequest(uint route)
    {
        ReceivedFrame? found = null;
        Stage.StepUntilWorkDoneInRealTime(() =>
        {
            while (_requests.TryDequeue(out var frame))
            {
                if (frame.Route == route)
                {
                    found = frame;
                    return true;
                }
            }

            return false;
        }, "a request on route " + route, TimeSpan.FromSeconds(10));
        return Envelope.Parser.ParseFrom(found!.Body);
    }

    /// <summary>The routes received so far and not yet taken, after everything sent before now has arrived.</summary>
    public List<uint> PendingRoutes()
    {
        var marker = Api.SendGetOnlineUser();
        Assert.NotNull(marker);
        var routes = new List<uint>();
        Stage.StepUntilWorkDoneInRealTime(() =>
        {
            while (_requests.TryDequeue(out var frame))
            {
                if (frame.Route == 2997)
                    return true;
                routes.Add(frame.Route);
            }

            return false;
        }, "the marker request", TimeSpan.FromSeconds(10));
        return routes;
    }

    public void Press(Key key, Key? held = null)
    {
        if (held is { } modifier)
            Input.KeyDown(modifier);
        Input.KeyDown(key);
        Stage.Step();
        Input.KeyUp(key);
        if (held is { } up)
            Input.KeyUp(up);
        Stage.Step();
    }

    public int CountLogs(string text) => Stage.Logs.Count(l => l.Text == text);

    private async Task ReadRequestsAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    _requests.Enqueue(await _peer!.ReadFrameAsync());
                }
                catch (OperationCanceledException)
                {
                    // Quiet for a while; keep listening.
                }
            }
        }
        catch (Exception)
        {
            // The test ended the connection.
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
        Stage.Engine.MakeCurrent();
        var api = GameNet.NetAPI;
        foreach (var scene in Stage.Engine.Scenes.LoadedScenes.Append(Stage.Engine.Scenes.KeptScene).Distinct().ToArray())
        {
            foreach (var obj in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(obj);
        }

        api?.Close();
        _drain.Dispose();
        FrameLoop.Drain();
        _peer?.Dispose();
        _server.Dispose();
        NetEventBus.CleanAllsubscribe();
        Stage.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
