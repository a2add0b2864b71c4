using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Runtime;

/// <summary>
/// The started, enabled and active behaviours, in the order they came on. Removal leaves a hole that
/// the end of the frame closes, so the per-frame passes never shift entries under their feet.
/// </summary>
internal sealed class BehaviourRoster
{
    private readonly List<Behaviour?> _slots = new();
    private int _holes;

    public int Count => _slots.Count;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.RosterSlot >= 0)
            return;
        behaviour.RosterSlot = _slots.Count;
        _slots.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.RosterSlot;
        if (slot < 0)
            return;
        _slots[slot] = null;
        behaviour.RosterSlot = -1;
        _holes++;
    }

    /// <summary>Calls one per-frame callback on the behaviours that were on when the pass began.</summary>
    public void Run(Lifecycle callback, FrameCallbacks needed)
    {
        var count = _slots.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _slots[i];
            if (behaviour is not null && (behaviour.Callbacks & needed) != 0)
                behaviour.Call(callback);
        }
    }

    public void Compact()
    {
        if (_holes == 0)
            return;
        var write = 0;
        for (var read = 0; read < _slots.Count; read++)
        {
            var behaviour = _slots[read];
            if (behaviour is null)
                continue;
            behaviour.RosterSlot = write;
            _slots[write++] = behaviour;
        }

        _slots.RemoveRange(write, _slots.Count - write);
        _holes = 0;
    }
}
