namespace TeloVarin.Platform.Runtime;

/// <summary>
/// The per-engine parts of the platform (input, interface, physics, sound...), one of each type, made
/// when the engine is made and kept as long as it lives. Their frame work is hooked in when they are added.
/// </summary>
public sealed class EngineSystems
{
    private readonly Engine _engine;
    private readonly List<object> _all = [];
    private object?[] _slots = new object?[16];

    internal EngineSystems(Engine engine) => _engine = engine;

    /// <summary>Every system, in the order they were added.</summary>
    public IReadOnlyList<object> All => _all;

    /// <summary>Adds the one <typeparamref name="T"/> of this engine; chain <see cref="Entry{T}.RunsIn"/> to give it frame work.</summary>
    public Entry<T> Add<T>(T system) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        var index = SystemSlot<T>.Index;
        if (index >= _slots.Length)
            Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        if (_slots[index] is not null)
            throw new InvalidOperationException($"This engine already has a {typeof(T).Name}.");
        _slots[index] = system;
        _all.Add(system);
        return new Entry<T>(_engine, system);
    }

    public T Get<T>() where T : class =>
        TryGet<T>(out var system) ? system : throw new InvalidOperationException($"This engine has no {typeof(T).Name}.");

    public bool TryGet<T>(out T system) where T : class
    {
        var index = SystemSlot<T>.Index;
        var slots = _slots;
        if (index < slots.Length && slots[index] is T found)
        {
            system = found;
            return true;
        }

        system = null!;
        return false;
    }

    /// <summary>A system just added, to state where in the frame its work runs.</summary>
    public readonly struct Entry<T>(Engine engine, T system) where T : class
    {
        public T System => system;

        /// <summary>Runs <paramref name="step"/> in <paramref name="phase"/>; within a phase lower orders run first.</summary>
        public Entry<T> RunsIn(FramePhase phase, int order, Action<T> step)
        {
            ArgumentNullException.ThrowIfNull(step);
            var target = system;
            engine.Hooks.Add(phase, () => step(target), order);
            return this;
        }
    }

    // A small dense index per system type, so a lookup is one array read.
    private static class SystemSlot<T>
    {
        public static readonly int Index = SlotCounter.Next();
    }

    private static class SlotCounter
    {
        private static int _last = -1;

        public static int Next() => Interlocked.Increment(ref _last);
    }
}
