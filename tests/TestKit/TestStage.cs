using System.Diagnostics;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;
using Xunit;

namespace TeloVarin.TestKit;

/// <summary>
/// A headless engine on a fake clock for tests: build objects, step frames or seconds, assert.
/// Every frame advances the clock by exactly <see cref="FrameSeconds"/>. Log messages written on this
/// stage's frame loop, or on pool threads running work that the stage's test or frames started, are
/// collected, so parallel test classes do not see each other's. An exception logged that the test
/// never looked at fails the test when the stage is disposed.
/// </summary>
public sealed class TestStage : IDisposable
{
    // Flows with the execution context into Task.Run, timers and async continuations.
    private static readonly AsyncLocal<TestStage?> Owner = new();

    private readonly List<LogMessage> _logs = new();
    private readonly object _logLock = new();
    private int _exceptionsLogged;
    private int _exceptionsSeen;
    private bool _disposed;

    public TestStage(double frameSeconds = 0.02, DateTimeOffset? wallStart = null)
    {
        if (!(frameSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Clock = new FakeClock();
        WallClock = new FakeWallClock(wallStart ?? new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero), Clock);
        Engine = new Engine(Clock, WallClock);
        Enter();
        Log.MessageLogged += Collect;
    }

    public Engine Engine { get; }

    public FakeClock Clock { get; }

    public FakeWallClock WallClock { get; }

    public double FrameSeconds { get; }

    public IReadOnlyList<LogMessage> Logs
    {
        get
        {
            lock (_logLock)
                return _logs.ToArray();
        }
    }

    /// <summary>Makes an object in the active scene (or under a parent).</summary>
    public SceneObject Create(string name, Transform? parent = null)
    {
        Enter();
        return parent is null ? new SceneObject(name) : new SceneObject(name, parent);
    }

    /// <summary>Makes an object carrying one component and returns the component.</summary>
    public T Add<T>(string? name = null, Transform? parent = null) where T : Component, new() =>
        Create(name ?? typeof(T).Name, parent).AddComponent<T>();

    /// <summary>Builds a scene through the ordinary asynchronous load and steps until it is loaded.</summary>
    public Scene LoadScene(string name, Action<Scene> build, SceneLoadMode mode = SceneLoadMode.Single)
    {
        Enter();
        var operation = Engine.Scenes.LoadSceneAsync(SceneSource.FromAction(name, name, -1, build), mode);
        StepUntil(() => operation.IsDone, 10, $"scene \"{name}\" loaded");
        Assert.True(operation.Error is null, $"Scene \"{name}\" failed: {operation.Error}");
        return operation.Scene!;
    }

    /// <summary>Runs frames, each after moving the clock by one frame length.</summary>
    public void Step(int frames = 1)
    {
        Enter();
        for (var i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(FrameSeconds);
            Engine.Tick();
        }
    }

    /// <summary>Runs as many frames as it takes for the clock to move by at least that many seconds.</summary>
    public void StepSeconds(double seconds) => Step(FramesFor(seconds));

    /// <summary>Seconds the fake clock has moved since the stage was made.</summary>
    public double Seconds => Clock.Now.TotalSeconds;

    /// <summary>Steps until the clock reads at least that many seconds since the stage was made (for timelines: "at 12 s ...").</summary>
    public void StepTo(double secondsSinceStart) => Step(FramesFor(secondsSinceStart - Seconds));

    /// <summary>Steps until the condition holds; fails the test if it does not within the time given.</summary>
    public void StepUntil(Func<bool> condition, double timeoutSeconds = 10, string? what = null)
    {
        Enter();
        var frames = FramesFor(timeoutSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Step();
        }

        Assert.True(condition(), $"Still waiting after {timeoutSeconds} s: {what ?? "condition"}");
    }

    /// <summary>
    /// Steps frames until the condition holds while work on other threads (pool tasks, programs, sockets)
    /// goes on in real time between them (a condition that takes what it found is fine:
    /// a true answer ends the wait); fails the test after <paramref name="patience"/> of real time
    /// (default 20 s). For waits on the fake clock alone use <see cref="StepUntil"/>.
    /// </summary>
    public void StepUntilWorkDone(Func<bool> condition, string what, TimeSpan? patience = null) =>
        StepWhileWaiting(condition, what, patience, realTime: false);

    /// <summary>
    /// As <see cref="StepUntilWorkDone"/>, but a frame runs only once real time has caught up with the clock,
    /// so the wait moves the clock by about the real time it took. For waits on a peer while a timeout on the
    /// fake clock is under test: a slow machine must not run that timeout out during the wait.
    /// </summary>
    public void StepUntilWorkDoneInRealTime(Func<bool> condition, string what, TimeSpan? patience = null) =>
        StepWhileWaiting(condition, what, patience, realTime: true);

    private void StepWhileWaiting(Func<bool> condition, string what, TimeSpan? patience, bool realTime)
    {
        var limit = patience ?? DefaultPatience;
        var watch = Stopwatch.StartNew();
        var start = Seconds;
        // The condition may take what it found (a queued record), so it is asked once per look.
        while (!condition())
        {
            Assert.True(watch.Elapsed < limit, $"Still waiting after {limit.TotalSeconds} s: {what}");
            if (!realTime || Seconds - start < watch.Elapsed.TotalSeconds)
            {
                Step();
                if (condition())
                    return;
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Real time a test waits for work on other threads before it fails.</summary>
    public static TimeSpan DefaultPatience { get; } = TimeSpan.FromSeconds(20);

    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Messages of one kind; asking for the exceptions counts as having looked at them.</summary>
    public LogMessage[] LogsOf(LogKind kind)
    {
        lock (_logLock)
        {
            if (kind == LogKind.Exception)
                _exceptionsSeen = _exceptionsLogged;
            return _logs.Where(m => m.Kind == kind).ToArray();
        }
    }

    /// <summary>Fails when any exception was logged on this stage.</summary>
    public void AssertNoExceptions()
    {
        var exceptions = LogsOf(LogKind.Exception);
        Assert.True(exceptions.Length == 0, Describe(exceptions));
    }

    /// <summary>Destroys every object of every loaded scene now, so singletons clear their statics as a scene change does.</summary>
    public void DestroyAllObjects()
    {
        Engine.MakeCurrent();
        foreach (var scene in Engine.Scenes.LoadedScenes.ToArray())
        {
            foreach (var obj in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(obj);
        }
    }

    /// <summary>Stops collecting; fails when an exception was logged after the test last looked at the logs.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Log.MessageLogged -= Collect;
        LogMessage[] unseen;
        lock (_logLock)
            unseen = _logs.Where(m => m.Kind == LogKind.Exception).Skip(_exceptionsSeen).ToArray();
        Assert.True(unseen.Length == 0, Describe(unseen));
    }

    /// <summary>Makes this stage's engine current on the calling thread and the owner of work started from here.</summary>
    private void Enter()
    {
        Engine.MakeCurrent();
        Owner.Value = this;
    }

    private bool IsOurs()
    {
        // Work that flowed from a stage belongs to it; a thread with no flowed owner goes by its current engine.
        var owner = Owner.Value;
        return owner is not null ? ReferenceEquals(owner, this) : ReferenceEquals(Engine.CurrentOrNull, Engine);
    }

    private void Collect(LogMessage message)
    {
        if (!IsOurs())
            return;
        lock (_logLock)
        {
            _logs.Add(message);
            if (message.Kind == LogKind.Exception)
                _exceptionsLogged++;
        }
    }

    private static string Describe(LogMessage[] exceptions) =>
        "Exceptions were logged:\n" + string.Join("\n", exceptions.Select(e => e.StackTrace));
}
