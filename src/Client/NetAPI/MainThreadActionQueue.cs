using TeloVarin.Platform.Diagnostics;

namespace NetAPI;

/// <summary>
/// The actions queued for one loop phase. Any thread may queue; the frame loop drains. The lock is
/// held only to append or to move the queue out, never while an action runs, and a drain with
/// nothing queued reads one volatile flag and returns.
/// </summary>
public sealed class MainThreadActionQueue
{
    private readonly List<Action> _queued = new();
    private volatile bool _nothingQueued = true;

    /// <summary>True when no action waits (may be stale by the time the caller looks).</summary>
    public bool IsEmpty => _nothingQueued;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_queued)
        {
            _queued.Add(action);
            _nothingQueued = false;
        }
    }

    /// <summary>
    /// Runs, in queuing order, every action queued before this call, using <paramref name="drainList"/>
    /// as scratch space so that a drain allocates nothing. An action queued meanwhile waits for the
    /// next drain. A throwing action is logged and the rest of the drain still runs: one faulty
    /// callback must not swallow unrelated record deliveries and log lines queued behind it.
    /// </summary>
    public void Drain(List<Action> drainList)
    {
        if (_nothingQueued)
            return;

        drainList.Clear();
        lock (_queued)
        {
            drainList.AddRange(_queued);
            _queued.Clear();
            _nothingQueued = true;
        }

        for (var i = 0; i < drainList.Count; i++)
        {
            try
            {
                drainList[i]();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
        drainList.Clear();
    }
}
