namespace TeloVarin.Platform.Runtime;

/// <summary>A clock that moves only when told to; tests step it by exact amounts.</summary>
public sealed class FakeClock : IClock
{
    private long _ticks;

    public FakeClock(TimeSpan start = default) => _ticks = start.Ticks;

    public TimeSpan Now => new(Interlocked.Read(ref _ticks));

    public void Advance(TimeSpan amount)
    {
        if (amount < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(amount), "A clock cannot go backwards.");
        Interlocked.Add(ref _ticks, amount.Ticks);
    }

    /// <summary>Advances by a number of seconds, rounded to the nearest tick (100 ns).</summary>
    public void AdvanceSeconds(double seconds) => Advance(TimeTicks.FromSeconds(seconds));
}
