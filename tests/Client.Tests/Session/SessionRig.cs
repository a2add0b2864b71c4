using System.Diagnostics;
using NetAPI;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Session;

/// <summary>
/// A session hub on a fake clock with its settings store, pointed at a port the test chooses. Frames
/// run as fast as they are stepped; connects and reads run on real time, so the waits for them are real.
/// </summary>
internal sealed class SessionRig : IDisposable
{
    private readonly IDisposable _drain;
    private int _seenLogs;
    private bool _disposed;

    public SessionRig(int apiPort, int? testPort = null, bool testSwitch = false, Action<SessionRig>? beforeWake = null)
    {
        FrameLoop.Drain();
        NetEventBus.CleanAllsubscribe();
        Stage = new TestStage();
        Root = Directory.CreateTempSubdirectory("session-").FullName;
        Context = ClientContext.ForTests(Stage.Engine, Root, ports: new ServerPorts(apiPort, testPort ?? apiPort, 0), testSwitch: testSwitch);
        // The queue is process-wide; drain it every frame whichever host another test left behind.
        _drain = Stage.Engine.Hooks.Add(FramePhase.AfterUpdate, FrameLoop.Drain);

        // Toasts are read from the log: no toast object of an earlier test may take them.
        Client.UI.MessageShow.instance = null;
        beforeWake?.Invoke(this);
        var savedObject = Stage.Create("SavedGame");
        savedObject.SetActive(false);
        Saved = savedObject.AddComponent<SavedGame>();
        Saved.Context = Context;
        savedObject.SetActive(true);

        HubObject = Stage.Create("GameNet");
        HubObject.SetActive(false);
        Hub = HubObject.AddComponent<GameNet>();
        Hub.Context = Context;
        Hub.testV = testSwitch;
        Indicator = Stage.Create("NetworkDisplay");
        Hub.networkDisplay = Indicator;
        HubObject.SetActive(true);
        // The hub made the queue's host; the hook alone drains, after the updates, so a frame's order is fixed.
        if (MainThreadQueue.instance is { } host && ReferenceEquals(host.Engine, Stage.Engine))
            EngineObject.DestroyImmediate(host.SceneObject);
    }

    public TestStage Stage { get; }

    public string Root { get; }

    public ClientContext Context { get; }

    public SceneObject HubObject { get; }

    public GameNet Hub { get; }

    public SavedGame Saved { get; }

    public SceneObject Indicator { get; }

    public ZORVNetAPI Api => GameNet.NetAPI!;

    public string SavedFile => Path.Combine(Context.DataDirectories.SavedDirectory, SavedGame.FileName);

    /// <summary>Steps frame by frame up to <paramref name="seconds"/>, noting when new log lines and indicator changes happened.</summary>
    public List<(double At, string Line)> StepRecording(double seconds)
    {
        var timeline = new List<(double, string)>();
        var shown = Indicator.ActiveSelf;
        var earlier = Stage.Logs;
        for (; _seenLogs < earlier.Count; _seenLogs++)
            timeline.Add((Stage.Seconds, earlier[_seenLogs].Text));
        while (Stage.Seconds < seconds - 1e-9)
        {
            Stage.Step();
            var logs = Stage.Logs;
            for (; _seenLogs < logs.Count; _seenLogs++)
                timeline.Add((Stage.Seconds, logs[_seenLogs].Text));
            if (Indicator.ActiveSelf != shown)
            {
                shown = Indicator.ActiveSelf;
                timeline.Add((Stage.Seconds, shown ? "indicator shown" : "indicator hidden"));
            }
        }

        return timeline;
    }

    /// <summary>Waits in real time, draining the queue without stepping the clock, until the condition holds.</summary>
    public static async Task WaitRealAsync(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > LoopbackServer.Patience)
                throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(2);
        }
    }

    /// <summary>
    /// Steps frames no faster than real time until the condition holds, so a slow connect moves the clock
    /// by about the time it took rather than past the hub's timers (the 5 s check, the 20 s watchdog).
    /// </summary>
    public async Task StepInRealTimeUntilAsync(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        var start = Stage.Seconds;
        await WaitRealAsync(() =>
        {
            if (Stage.Seconds - start < watch.Elapsed.TotalSeconds)
                Stage.Step();
            return condition();
        }, what);
    }

    /// <summary>The toasts asked for: with no toast object in the rig's scene each one is logged instead.</summary>
    public string[] Toasts => Stage.Logs.Select(l => l.Text).Where(t => t.StartsWith(NoToastPrefix, StringComparison.Ordinal))
        .Select(t => t[NoToastPrefix.Length..]).ToArray();

    private const string NoToastPrefix = "MessageShow: no toast in this scene for: ";

    public int CountLogs(string contains) => Stage.Logs.Count(l => l.Text.Contains(contains, StringComparison.Ordinal));

    /// <summary>Closes the client before the test's peers go, so their sockets never reset a live reader.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Stage.Engine.MakeCurrent();
        var api = GameNet.NetAPI;
        // Every object the test made goes, so no singleton's static outlives the test.
        foreach (var scene in Stage.Engine.Scenes.LoadedScenes.Append(Stage.Engine.Scenes.KeptScene).Distinct().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        }
        api?.Close();
        _drain.Dispose();
        FrameLoop.Drain();
        Stage.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
