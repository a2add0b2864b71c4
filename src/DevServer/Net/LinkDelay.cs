namespace TeloVarin.DevServer.Net;

/// <summary>
/// A slow link for tests: each frame waits Fixed ± Jitter (uniform) in total, half on the way in and half on the
/// way out, so a request and its reply see one whole delay. Frames keep their order, as on a real stream.
/// </summary>
public sealed record LinkDelay(TimeSpan Fixed, TimeSpan Jitter)
{
    /// <summary>One direction's share for one frame.</summary>
    internal TimeSpan HalfSample(Random random)
    {
        double jitter = (random.NextDouble() * 2 - 1) * Jitter.TotalMilliseconds;
        return TimeSpan.FromMilliseconds(Math.Max(0, Fixed.TotalMilliseconds + jitter) / 2);
    }
}

/// <summary>One direction of a delayed link: hands out due times that never go backwards.</summary>
internal sealed class DelayedDirection(LinkDelay delay)
{
    private readonly Random _random = new();
    private readonly Lock _gate = new();
    private long _lastDue;

    /// <summary>The stopwatch tick at which a frame seen now may pass.</summary>
    public long DueFor(long now)
    {
        lock (_gate)
        {
            long due = now + (long)(delay.HalfSample(_random).TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
            _lastDue = Math.Max(_lastDue, due);
            return _lastDue;
        }
    }

    public static Task WaitUntilAsync(long due, CancellationToken cancel)
    {
        long left = due - System.Diagnostics.Stopwatch.GetTimestamp();
        return left <= 0 ? Task.CompletedTask : Task.Delay(TimeSpan.FromSeconds((double)left / System.Diagnostics.Stopwatch.Frequency), cancel);
    }
}
