using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Runtime;

/// <summary>
/// The started, enabled and active behaviours, one list per per-frame callback holding only the
/// behaviours that override it, each in the order they came on. Removal leaves a hole that the end of
/// the frame closes, so the per-frame passes never shift entries under their feet.
/// </summary>
internal sealed class BehaviourRoster
{
    private readonly CallbackList _fixedUpdate = new(FrameCallbacks.FixedUpdate, Lifecycle.FixedUpdate);
    private readonly CallbackList _update = new(FrameCallbacks.Update, Lifecycle.Update);
    private readonly CallbackList _lateUpdate = new(FrameCallbacks.LateUpdate, Lifecycle.LateUpdate);

    public void Add(Behaviour behaviour)
    {
        if (behaviour.InRoster)
            return;
        behaviour.InRoster = true;
        _fixedUpdate.Add(behaviour);
        _update.Add(behaviour);
        _lateUpdate.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        if (!behaviour.InRoster)
            return;
        behaviour.InRoster = false;
        _fixedUpdate.Remove(behaviour);
        _update.Remove(behaviour);
        _lateUpdate.Remove(behaviour);
    }

    public void RunFixedUpdate() => _fixedUpdate.Run();

    public void RunUpdate() => _update.Run();

    public void RunLateUpdate() => _lateUpdate.Run();

    public void Compact()
    {
        _fixedUpdate.Compact();
        _update.Compact();
        _lateUpdate.Compact();
    }

    private sealed class CallbackList(FrameCallbacks callback, Lifecycle lifecycle)
    {
        private readonly List<Behaviour?> _slots = new();
        private readonly int _index = callback switch
        {
            FrameCallbacks.FixedUpdate => 0,
            FrameCallbacks.Update => 1,
            _ => 2,
        };
        private int _holes;

        public void Add(Behaviour behaviour)
        {
            if ((behaviour.Callbacks & callback) == 0)
                return;
            behaviour.Slots[_index] = _slots.Count;
            _slots.Add(behaviour);
        }

        public void Remove(Behaviour behaviour)
        {
            var slot = behaviour.Slots[_index];
            if (slot < 0)
                return;
            _slots[slot] = null;
            behaviour.Slots[_index] = -1;
            _holes++;
        }

        /// <summary>Calls the callback on the behaviours that were on when the pass began.</summary>
        public void Run()
        {
            var count = _slots.Count;
            for (var i = 0; i < count; i++)
                _slots[i]?.Call(lifecycle);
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
                behaviour.Slots[_index] = write;
                _slots[write++] = behaviour;
            }

            _slots.RemoveRange(write, _slots.Count - write);
            _holes = 0;
        }
    }
}
