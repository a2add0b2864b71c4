namespace NetAPI;

/// <summary>
/// Hands actions from any thread to the frame loop. Three phases have their own queue: every
/// frame's update, the phase after it, and every physics step. The queues are process-wide and
/// exist before any host does; actions queued early wait for the first drain.
/// </summary>
public partial class MainThreadQueue
{
    private static readonly MainThreadActionQueue actionQueuesUpdateFunc = new();
    private static readonly MainThreadActionQueue actionQueuesLateUpdateFunc = new();
    private static readonly MainThreadActionQueue actionQueuesFixedUpdateFunc = new();

    // Per host, reused by every drain so that draining allocates nothing.
    private readonly List<Action> actionCopiedQueueUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueLateUpdateFunc = new();
    private readonly List<Action> actionCopiedQueueFixedUpdateFunc = new();

    /// <summary>Queues the action for the next drain of the update phase.</summary>
    public static void executeInUpdate(Action action) => actionQueuesUpdateFunc.Enqueue(action);

    /// <summary>Queues the action for the next drain of the phase after every frame's update.</summary>
    public static void executeInLateUpdate(Action action) => actionQueuesLateUpdateFunc.Enqueue(action);

    /// <summary>Queues the action for the next physics step.</summary>
    public static void executeInFixedUpdate(Action action) => actionQueuesFixedUpdateFunc.Enqueue(action);

    /// <summary>Runs what the update phase has queued; called by the frame loop.</summary>
    public void DrainUpdate() => actionQueuesUpdateFunc.Drain(actionCopiedQueueUpdateFunc);

    /// <summary>Runs what the phase after the update has queued; called by the frame loop.</summary>
    public void DrainLateUpdate() => actionQueuesLateUpdateFunc.Drain(actionCopiedQueueLateUpdateFunc);

    /// <summary>Runs what the physics step has queued; called by the frame loop.</summary>
    public void DrainFixedUpdate() => actionQueuesFixedUpdateFunc.Drain(actionCopiedQueueFixedUpdateFunc);
}
