using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Runtime;

/// <summary>
/// One frame loop with its scenes, objects, routines and time. The statics of the object model
/// (<see cref="Time"/>, <see cref="SceneObject.Find"/>, Instantiate, Destroy...) use the engine
/// that is current on the calling thread; running a frame makes its engine current.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? _current;

    private readonly PostQueue _posted = new();
    private int _wakeSuspension;

    /// <param name="addSystems">Systems of the application, added after the platform's own (see <see cref="PlatformSystems"/>).</param>
    public Engine(IClock? clock = null, IWallClock? wallClock = null, Action<EngineSystems>? addSystems = null)
    {
        Clock = clock ?? new RealClock();
        WallClock = wallClock ?? SystemWallClock.Instance;
        Time = new FrameTime(Clock);
        Hooks = new FrameHooks();
        Roster = new BehaviourRoster();
        StartQueue = new StartQueue();
        Destruction = new Destruction(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneDirector(this);
        Systems = new EngineSystems(this);
        PlatformSystems.AddTo(this);
        addSystems?.Invoke(Systems);
    }

    /// <summary>The engine of this thread; fails when none was made current.</summary>
    public static Engine Current =>
        _current ?? throw new InvalidOperationException(
            "No engine is current on this thread; call MakeCurrent() or run inside a frame.");

    public static Engine? CurrentOrNull => _current;

    public IClock Clock { get; }

    public IWallClock WallClock { get; }

    public FrameTime Time { get; }

    /// <summary>Where other folders plug their work into the frame.</summary>
    public FrameHooks Hooks { get; }

    public SceneDirector Scenes { get; }

    /// <summary>The engine's input, interface, physics, sound and other systems.</summary>
    public EngineSystems Systems { get; }

    /// <summary>True after <see cref="RequestQuit"/>; the host stops its loop.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitRequested);

    // Set from a signal handler's thread as well as the frame loop.
    private bool _quitRequested;

    public bool HasFocus { get; private set; } = true;

    internal BehaviourRoster Roster { get; }

    internal StartQueue StartQueue { get; }

    internal Destruction Destruction { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal bool WakeSuspended => _wakeSuspension > 0;

    /// <summary>The engine's system of type <typeparamref name="T"/>; fails when it has none.</summary>
    public T Get<T>() where T : class => Systems.Get<T>();

    /// <summary>Makes this the engine of the calling thread until another is made current.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this engine current for a block and restores the previous one afterwards.</summary>
    public CurrentScope Enter()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Runs the action on the frame loop at the start of the next frame. Safe from any thread.</summary>
    public void Post(Action action) => _posted.Post(action);

    /// <summary>Asks the host to stop after this frame; behaviours hear OnApplicationQuit when it does.</summary>
    public void RequestQuit() => Volatile.Write(ref _quitRequested, true);

    /// <summary>Tells every enabled behaviour the application is quitting.</summary>
    public void NotifyQuit()
    {
        using var _ = Enter();
        ForEachOnBehaviour(Lifecycle.Quit);
    }

    /// <summary>Tells every enabled behaviour the window gained or lost focus (only on a change).</summary>
    public void NotifyFocus(bool focused)
    {
        if (HasFocus == focused)
            return;
        HasFocus = focused;
        using var _ = Enter();
        ForEachOnBehaviour(focused ? Lifecycle.FocusGained : Lifecycle.FocusLost);
    }

    /// <summary>Holds back wake and enable callbacks until the scope ends (used while copying templates).</summary>
    internal WakeSuspension SuspendWake()
    {
        _wakeSuspension++;
        return new WakeSuspension(this);
    }

    internal void ResumeWake() => _wakeSuspension--;

    private void ForEachOnBehaviour(Lifecycle callback)
    {
        var behaviours = new List<Behaviour>();
        ObjectQueries.FindAll(this, false, behaviours, includeHidden: true);
        foreach (var behaviour in behaviours)
            if (behaviour.IsOn)
                behaviour.Call(callback);
    }

    public readonly struct CurrentScope(Engine? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    internal readonly struct WakeSuspension(Engine engine) : IDisposable
    {
        public void Dispose() => engine.ResumeWake();
    }
}
