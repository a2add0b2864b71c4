using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Runtime;

/// <summary>
/// Callbacks that other folders register into a phase of the frame. Within a phase they run by
/// ascending order value, then by registration. A failing hook is logged and the frame goes on.
/// Hooks added or removed while a phase runs take effect once it has finished.
/// </summary>
public sealed class FrameHooks
{
    private readonly List<Entry>[] _phases;
    private readonly List<Entry> _pendingAdds = new();
    private int _running;
    private bool _pendingRemovals;

    internal FrameHooks()
    {
        _phases = new List<Entry>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < _phases.Length; i++)
            _phases[i] = new List<Entry>();
    }

    /// <summary>Registers a callback; dispose the result to remove it.</summary>
    public IDisposable Add(FramePhase phase, Action callback, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var entry = new Entry(this, phase, callback, order);
        if (_running > 0)
            _pendingAdds.Add(entry);
        else
            Insert(entry);
        return entry;
    }

    internal void Run(FramePhase phase)
    {
        var list = _phases[(int)phase];
        _running++;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry.Removed)
                    continue;
                try
                {
                    entry.Callback();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            _running--;
        }

        if (_running == 0)
            ApplyPending();
    }

    private void Insert(Entry entry)
    {
        var list = _phases[(int)entry.Phase];
        var index = list.Count;
        while (index > 0 && list[index - 1].Order > entry.Order)
            index--;
        list.Insert(index, entry);
    }

    private void Remove(Entry entry)
    {
        if (entry.Removed)
            return;
        entry.Removed = true;
        if (_running > 0)
            _pendingRemovals = true;
        else
            _phases[(int)entry.Phase].Remove(entry);
    }

    private void ApplyPending()
    {
        if (_pendingRemovals)
        {
            _pendingRemovals = false;
            foreach (var list in _phases)
                list.RemoveAll(static e => e.Removed);
        }

        if (_pendingAdds.Count > 0)
        {
            foreach (var entry in _pendingAdds)
                if (!entry.Removed)
                    Insert(entry);
            _pendingAdds.Clear();
        }
    }

    private sealed class Entry(FrameHooks owner, FramePhase phase, Action callback, int order) : IDisposable
    {
        public FramePhase Phase { get; } = phase;
        public Action Callback { get; } = callback;
        public int Order { get; } = order;
        public bool Removed { get; set; }

        public void Dispose() => owner.Remove(this);
    }
}
