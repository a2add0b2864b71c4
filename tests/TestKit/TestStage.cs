using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;
using Xunit;

namespace TeloVarin.TestKit;

/// <summary>
/// A headless engine on a fake clock for tests: build objects, step frames or seconds, assert.
/// Every frame advances the clock by exactly <see cref="FrameSeconds"/>. Log messages written on this
/// stage's frame loop are collected, so parallel test classes do not see each other's.
/// </summary>
public sealed class TestStage : IDisposable
{
    private readonly List<LogMessage> _logs = new();
    private readonly object _logLock = new();

    public TestStage(double frameSeconds = 0.02, DateTimeOffset? wallStart = null)
    {
        if (!(frameSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
        Clock = new FakeClock();
        WallClock = new FakeWallClock(wallStart ?? new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero), Clock);
        Engine = new Engine(Clock, WallClock);
        Engine.MakeCurrent();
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
        Engine.MakeCurrent();
        return parent is null ? new SceneObject(name) : new SceneObject(name, parent);
    }

    /// <summary>Makes an object carrying one component and returns the component.</summary>
    public T Add<T>(string? name = null, Transform? parent = null) where T : Component, new() =>
        Create(name ?? typeof(T).Name, parent).AddComponent<T>();

    /// <summary>Builds a scene through the ordinary asynchronous load and steps until it is loaded.</summary>
    public Scene LoadScene(string name, Action<Scene> build, SceneLoadMode mode = SceneLoadMode.Single)
    {
        Engine.MakeCurrent();
        var operation = Engine.Scenes.LoadSceneAsync(SceneSource.FromAction(name, name, -1, build), mode);
        StepUntil(() => operation.IsDone, 10, $"scene \"{name}\" loaded");
        Assert.True(operation.Error is null, $"Scene \"{name}\" failed: {operation.Error}");
        return operation.Scene!;
    }

    /// <summary>Runs frames, each after moving the clock by one frame length.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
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
        Engine.MakeCurrent();
        var frames = FramesFor(timeoutSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return;
            Step();
        }

        Assert.True(condition(), $"Still waiting after {timeoutSeconds} s: {what ?? "condition"}");
    }

    public int FramesFor(double seconds) => Math.Max(0, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    public LogMessage[] LogsOf(LogKind kind) => Logs.Where(m => m.Kind == kind).ToArray();

    /// <summary>Fails when any exception was logged on this stage.</summary>
    public void AssertNoExceptions()
    {
        var exceptions = LogsOf(LogKind.Exception);
        Assert.True(exceptions.Length == 0, "Exceptions were logged:\n" + string.Join("\n", exceptions.Select(e => e.StackTrace)));
    }

    public void Dispose() => Log.MessageLogged -= Collect;

    private void Collect(LogMessage message)
    {
        if (!ReferenceEquals(Engine.CurrentOrNull, Engine))
            return;
        lock (_logLock)
            _logs.Add(message);
    }
}
