using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Runtime;

/// <summary>Behaviours that came on and have not started yet; drained once per frame before the updates.</summary>
internal sealed class StartQueue
{
    private readonly List<Behaviour> _pending = new();

    public void Enqueue(Behaviour behaviour)
    {
        behaviour.StartQueued = true;
        _pending.Add(behaviour);
    }

    /// <summary>Starts them in the order they came on, including any that come on during a Start.</summary>
    public void Drain()
    {
        for (var i = 0; i < _pending.Count; i++)
            _pending[i].RunStart();
        _pending.Clear();
    }
}
