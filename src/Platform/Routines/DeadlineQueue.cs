namespace TeloVarin.Platform.Routines;

/// <summary>
/// Routines sleeping until a deadline, earliest first (ties in the order they began waiting).
/// A stopped routine's entry is skipped when it comes up; when such entries pile up the queue is rebuilt.
/// </summary>
internal sealed class DeadlineQueue
{
    private readonly RoutineWait _kind;
    private readonly PriorityQueue<Entry, (long Due, long Sequence)> _heap = new();
    private readonly List<(Entry Entry, (long, long) Priority)> _notYet = new();
    private long _sequence;
    private int _stale;

    public DeadlineQueue(RoutineWait kind) => _kind = kind;

    public void Add(Routine routine, long due)
    {
        routine.Wait = _kind;
        routine.Generation++;
        _heap.Enqueue(new Entry(routine, routine.Generation), (due, _sequence++));
    }

    /// <summary>Notes that a routine waiting here ended some other way.</summary>
    public void Forget()
    {
        if (++_stale > 256 && _stale > _heap.Count / 2)
            Rebuild();
    }

    /// <summary>Resumes every routine whose deadline has passed, if it began waiting before this frame.</summary>
    public void RunDue(RoutineScheduler scheduler, long now, int frame)
    {
        while (_heap.TryPeek(out var entry, out var priority) && priority.Due <= now)
        {
            _heap.Dequeue();
            if (!IsCurrent(entry))
            {
                if (_stale > 0)
                    _stale--;
                continue;
            }

            if (entry.Routine.QueuedFrame >= frame)
            {
                _notYet.Add((entry, priority)); // yielded this very frame: it waits at least until the next
                continue;
            }

            scheduler.ResumeFromWait(entry.Routine);
        }

        if (_notYet.Count == 0)
            return;
        foreach (var (entry, priority) in _notYet)
            _heap.Enqueue(entry, priority);
        _notYet.Clear();
    }

    private bool IsCurrent(Entry entry) =>
        !entry.Routine.IsDone && entry.Routine.Wait == _kind && entry.Routine.Generation == entry.Generation;

    private void Rebuild()
    {
        var live = new List<(Entry, (long, long))>(_heap.Count);
        while (_heap.TryDequeue(out var entry, out var priority))
            if (IsCurrent(entry))
                live.Add((entry, priority));
        foreach (var (entry, priority) in live)
            _heap.Enqueue(entry, priority);
        _stale = 0;
    }

    private readonly record struct Entry(Routine Routine, int Generation);
}
