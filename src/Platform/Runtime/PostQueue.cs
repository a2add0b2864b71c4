using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Runtime;

/// <summary>
/// Actions handed to the frame loop from any thread; drained once per frame in the order they were
/// posted. Actions posted while a drain runs wait for the next frame. Draining an empty queue takes no lock.
/// </summary>
internal sealed class PostQueue
{
    private readonly object _lock = new();
    private List<Action> _incoming = new();
    private List<Action> _draining = new();
    private volatile bool _empty = true;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            _incoming.Add(action);
            _empty = false;
        }
    }

    public void Drain()
    {
        if (_empty)
            return;
        lock (_lock)
        {
            (_incoming, _draining) = (_draining, _incoming);
            _empty = true;
        }

        try
        {
            for (var i = 0; i < _draining.Count; i++)
            {
                try
                {
                    _draining[i]();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _draining.Clear();
        }
    }
}
