using System.Collections;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace NetAPI;

/// <summary>
/// Hands actions from any thread to the frame loop. Three phases have their own queue: every
/// frame's update, the late update after it, and every physics step. The queues are process-wide
/// and exist before any host does; actions queued early wait for the first drain. Every enabled
/// queue component drains them, so an action still runs exactly once.
/// </summary>
public class MainThreadQueue : Behaviour
{
    public const string HostName = "MainThreadExecuter";

    private static readonly MainThreadActionQueue actionQueuesUpdateFunc = new();
    private static readonly MainThreadActionQueue actionQueuesLateUpdateFunc = new();
    private static readonly MainThreadActionQueue actionQueuesFixedUpdateFunc = new();

    // Per host, reused by every drain so that draining allocates nothing.
    private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();

    private static volatile MainThreadQueue? _instance;

    /// <summary>The host component, none until <see cref="initMainThreadQueue"/> made one.</summary>
    public static MainThreadQueue? instance => _instance;

    /// <summary>
    /// Creates the host object once, kept across scene loads and, unless <paramref name="visible"/>,
    /// left out of object finds. Does nothing without a frame loop on this thread.
    /// </summary>
    public static void initMainThreadQueue(bool visible)
    {
        if (_instance is not null)
            return;
        if (Engine.CurrentOrNull is null)
            return;

        var host = new SceneObject(HostName) { Hidden = !visible };
        KeepAcrossLoads(host);
        _instance = host.AddComponent<MainThreadQueue>();
    }

    /// <summary>Queues the action for the next drain of the update phase.</summary>
    public static void executeInUpdate(Action action) => actionQueuesUpdateFunc.Enqueue(action);

    /// <summary>Queues the action for the next drain of the late update.</summary>
    public static void executeInLateUpdate(Action action) => actionQueuesLateUpdateFunc.Enqueue(action);

    /// <summary>Queues the action for the next physics step.</summary>
    public static void executeInFixedUpdate(Action action) => actionQueuesFixedUpdateFunc.Enqueue(action);

    /// <summary>When a host exists, starts the routine on it at the next update drain; otherwise nothing.</summary>
    public static void executeCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = _instance;
        if (host is null)
            return;
        executeInUpdate(() => host.StartRoutine(routine));
    }

    protected override void Awake() => KeepAcrossLoads(SceneObject);

    protected override void OnDisable()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    /// <summary>Runs what the update phase has queued; the frame loop calls it through <see cref="Update"/>.</summary>
    public void DrainUpdate() => actionQueuesUpdateFunc.Drain(actionCopiedQueueUpdateFunc);

    /// <summary>Runs what the late update has queued.</summary>
    public void DrainLateUpdate() => actionQueuesLateUpdateFunc.Drain(actionCopiedQueueLateUpdateFunc);

    /// <summary>Runs what the physics step has queued.</summary>
    public void DrainFixedUpdate() => actionQueuesFixedUpdateFunc.Drain(actionCopiedQueueFixedUpdateFunc);

    protected override void Update() => DrainUpdate();

    protected override void LateUpdate() => DrainLateUpdate();

    protected override void FixedUpdate() => DrainFixedUpdate();
}
