using System.Diagnostics;

namespace TeloVarin.Desktop.Hosting;

/// <summary>
/// Holds frames to the display's rate where waiting for the refresh does not (a virtual display,
/// a driver without vsync): at most about one frame per refresh, so the loop does not spin. Where
/// vsync works the buffer swap already waits and this never sleeps.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Action<TimeSpan> _sleep;
    private long _last;

    public FramePacer(double refreshRate, Func<long>? now = null, Action<TimeSpan>? sleep = null)
    {
        // A little faster than the refresh, so jitter never makes a frame miss a vsync that works.
        Period = TimeSpan.FromSeconds(1.0 / (Math.Clamp(refreshRate, 24, 500) * 1.1));
        _now = now ?? Stopwatch.GetTimestamp;
        _sleep = sleep ?? Thread.Sleep;
        _last = _now();
    }

    public TimeSpan Period { get; }

    /// <summary>Called once a frame is presented; sleeps for what is left of the period.</summary>
    public void FramePresented()
    {
        var elapsed = Stopwatch.GetElapsedTime(_last, _now());
        var left = Period - elapsed;
        if (left > TimeSpan.FromMilliseconds(1))
            _sleep(left);
        _last = _now();
    }
}
