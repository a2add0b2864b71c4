namespace TeloVarin.DevServer.Accounts;

/// <summary>At most so many events in any span of the given length (a sliding window).</summary>
internal sealed class RateWindow(int limit, TimeSpan span)
{
    private readonly Queue<DateTimeOffset> _times = new();
    private readonly Lock _gate = new();

    /// <summary>Counts an event at <paramref name="now"/>; false (and not counted) when the window is full.</summary>
    public bool TryTake(DateTimeOffset now)
    {
        lock (_gate)
        {
            Expire(now);
            if (_times.Count >= limit)
                return false;
            _times.Enqueue(now);
            return true;
        }
    }

    public int Count(DateTimeOffset now)
    {
        lock (_gate)
        {
            Expire(now);
            return _times.Count;
        }
    }

    public void Clear()
    {
        lock (_gate)
            _times.Clear();
    }

    private void Expire(DateTimeOffset now)
    {
        while (_times.Count > 0 && now - _times.Peek() >= span)
            _times.Dequeue();
    }
}
