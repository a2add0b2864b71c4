/*
 * Turns a method name into a delegate bound to its behaviour and keeps it as an entry in one list
 * until it is spent or cancelled. Schedule appends, Cancel only flags, and RunDue calls the due
 * entries and then sweeps out the flagged ones. Since only that sweep removes entries, a called
 * method may schedule or cancel during the pass without shifting the indexes it walks.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Routines;

/// <summary>
/// Delayed and repeated calls of a behaviour's methods by name, in scaled time. They keep running while
/// the behaviour is disabled or its object inactive, are not touched by stopping routines, and end when
/// cancelled or when the behaviour is destroyed. A due call runs at most once per frame.
/// </summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Shared by every engine and keyed by the owner's concrete type; a failed lookup is cached as
    /// null too.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    public InvokeScheduler(Engine engine) => _engine = engine;

    public void Schedule(Behaviour owner, string methodName, float delaySeconds, float repeatSeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
            throw new MissingMethodException(
                $"{owner.GetType().Name} has no parameterless method \"{methodName}\" to call.");
        if (owner.IsDestroyed)
            return;
        var time = _engine.Time;
        _entries.Add(new Entry(owner, methodName, (Action)method.CreateDelegate(typeof(Action), owner))
        {
            // A negative delay counts as zero, but QueuedFrame still holds the call back until a
            // later frame.
            Due = time.ScaledTicks + Math.Max(0, TimeTicks.FromSecondsToTicks(delaySeconds)),
            Repeat = TimeTicks.FromSecondsToTicks(repeatSeconds),
            QueuedFrame = time.FrameCount,
        });
    }

    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
            if (ReferenceEquals(entry.Owner, owner) && (methodName is null || entry.Name == methodName))
                entry.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
            if (!entry.Cancelled && ReferenceEquals(entry.Owner, owner) && (methodName is null || entry.Name == methodName))
                return true;
        return false;
    }

    public void RunDue()
    {
        if (_entries.Count == 0)
            return;
        var time = _engine.Time;
        var now = time.ScaledTicks;
        var frame = time.FrameCount;
        // Calls scheduled by the methods run below land past this count and wait for a later pass.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            if (entry.Cancelled || entry.QueuedFrame >= frame || entry.Due > now)
                continue;
            // Updated before the call, so a one-shot method no longer counts as pending and can
            // schedule itself again. A repeat advances from its old deadline, not from now: due at
            // 100 with repeat 30 and run at 175, it is next due at 130, so it catches up by one
            // call per frame.
            if (entry.Repeat > 0)
                entry.Due += entry.Repeat;
            else
                entry.Cancelled = true;
            try
            {
                entry.Call();
            }
            catch (Exception e)
            {
                // A repeating entry stays scheduled after its method throws.
                Log.Exception(e);
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Each level is searched separately from the most derived type up, because private methods
        // of a base class are not returned by a lookup on the derived type. A match that returns a
        // value is passed over and the search goes on below Behaviour.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void))
                return method;
        }

        return null;
    }

    private sealed class Entry(Behaviour owner, string name, Action call)
    {
        public Behaviour Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Call { get; } = call;
        public long Due;
        public long Repeat;
        public int QueuedFrame;
        public bool Cancelled;
    }
}
