namespace NetAPI;

/// <summary>
/// Process-wide publish/subscribe bus for event records, keyed by the record type named at
/// <see cref="Publish{T}"/> and <see cref="Subscribe{T}"/>. One lock guards the subscription
/// lists; handlers always run with it released, so a handler may subscribe, publish or empty the bus.
/// </summary>
public static partial class NetEventBus
{
    private static readonly object _lock = new();
    private static readonly Dictionary<Type, List<EventPkg>> _subscribers = new();

    /// <summary>Appends a subscription for records of type <typeparamref name="T"/>; the same handler twice is called twice.</summary>
    /// <returns>The entry, for <see cref="Unsubscribe{T}"/>.</returns>
    public static EventPkg Subscribe<T>(Action<T> handler, bool single) where T : INetMessage
    {
        ArgumentNullException.ThrowIfNull(handler);
        var entry = new EventPkg(record => handler((T)record), single);
        lock (_lock)
        {
            if (!_subscribers.TryGetValue(typeof(T), out var list))
            {
                list = new List<EventPkg>();
                _subscribers.Add(typeof(T), list);
            }
            list.Add(entry);
        }
        return entry;
    }

    /// <summary>
    /// Calls the subscriptions of <typeparamref name="T"/> taken at the start, in order, then drops the
    /// single-shot ones that were called. A throwing handler ends the publication and propagates; then
    /// no single-shot entry of this publication is dropped.
    /// </summary>
    public static void Publish<T>(T record) where T : INetMessage
    {
        EventPkg[] taken;
        lock (_lock)
        {
            if (!_subscribers.TryGetValue(typeof(T), out var list))
                return;
            taken = list.ToArray();
        }

        List<EventPkg>? delivered = null;
        foreach (var entry in taken)
        {
            if (entry.isSingle)
                (delivered ??= new List<EventPkg>()).Add(entry);
            entry.action(record);
        }

        if (delivered is null)
            return;
        lock (_lock)
        {
            // The bus may have been emptied or rebuilt meanwhile; then these entries are simply gone.
            if (_subscribers.TryGetValue(typeof(T), out var list))
            {
                foreach (var entry in delivered)
                    list.Remove(entry);
            }
        }
    }

    /// <summary>Removes every occurrence of that very entry from the list of <typeparamref name="T"/>.</summary>
    public static void Unsubscribe<T>(EventPkg entry) where T : INetMessage
    {
        lock (_lock)
        {
            if (_subscribers.TryGetValue(typeof(T), out var list))
                list.RemoveAll(e => ReferenceEquals(e, entry));
        }
    }

    /// <summary>Removes every subscription of every type, whoever made it.</summary>
    public static void CleanAllsubscribe()
    {
        lock (_lock)
            _subscribers.Clear();
    }

    /// <summary>How many subscriptions each record type has now; types without any are left out.</summary>
    public static IReadOnlyDictionary<Type, int> SubscriptionCounts()
    {
        lock (_lock)
            return _subscribers.Where(p => p.Value.Count > 0).ToDictionary(p => p.Key, p => p.Value.Count);
    }

    /// <summary>The number of record types that have a list, emptied ones included.</summary>
    public static string GetLogString()
    {
        lock (_lock)
            return $"已订阅事件数量:{_subscribers.Count}";
    }
}
