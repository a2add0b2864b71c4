namespace TeloVarin.Platform.Runtime;

/// <summary>
/// The time values of one engine. Kept in ticks so that waits and timings compare exactly;
/// the float views are what gameplay code reads through <see cref="Time"/>.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly TimeSpan _origin;
    private TimeSpan _lastReading;
    private long _fixedAccumulator;
    private float _scale = 1f;

    internal FrameTime(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastReading = _origin;
    }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scaled time at the start of this frame.</summary>
    public long ScaledTicks { get; private set; }

    /// <summary>Scaled length of this frame.</summary>
    public long DeltaTicks { get; private set; }

    /// <summary>Clock time at the start of this frame (not scaled, not capped).</summary>
    public long UnscaledTicks { get; private set; }

    public long UnscaledDeltaTicks { get; private set; }

    /// <summary>Scaled time at the start of the fixed step that runs now (or ran last).</summary>
    public long FixedTicks { get; private set; }

    public long FixedDeltaTicks { get; private set; } = TimeTicks.FromSecondsToTicks(0.02);

    /// <summary>Longest scaled frame; a long stall does not turn into a burst of fixed steps.</summary>
    public long MaximumDeltaTicks { get; private set; } = TimeTicks.FromSecondsToTicks(1.0 / 3.0);

    /// <summary>True while fixed steps run; then <see cref="Delta"/> reads the fixed step.</summary>
    public bool InFixedStep { get; private set; }

    public float Scale
    {
        get => _scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be zero or more.");
            _scale = value;
        }
    }

    public float Elapsed => (float)TimeTicks.ToSeconds(InFixedStep ? FixedTicks : ScaledTicks);

    public float Delta => (float)TimeTicks.ToSeconds(InFixedStep ? FixedDeltaTicks : DeltaTicks);

    public float UnscaledElapsed => (float)TimeTicks.ToSeconds(UnscaledTicks);

    public float UnscaledDelta => (float)TimeTicks.ToSeconds(UnscaledDeltaTicks);

    public float FixedDelta
    {
        get => (float)TimeTicks.ToSeconds(FixedDeltaTicks);
        set
        {
            var ticks = TimeTicks.FromSecondsToTicks(value);
            if (ticks <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be longer than zero.");
            FixedDeltaTicks = ticks;
        }
    }

    public float MaximumDelta
    {
        get => (float)TimeTicks.ToSeconds(MaximumDeltaTicks);
        set
        {
            var ticks = TimeTicks.FromSecondsToTicks(value);
            if (ticks <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The maximum frame length must be longer than zero.");
            MaximumDeltaTicks = ticks;
        }
    }

    /// <summary>Seconds since the engine was made, read from the clock now (not the frame's start).</summary>
    public float RealSinceStartup => (float)(_clock.Now - _origin).TotalSeconds;

    internal long RealTicksNow => (_clock.Now - _origin).Ticks;

    internal void BeginFrame()
    {
        var now = _clock.Now;
        var raw = Math.Max(0, (now - _lastReading).Ticks);
        _lastReading = now;
        FrameCount++;
        UnscaledDeltaTicks = raw;
        UnscaledTicks += raw;
        DeltaTicks = (long)Math.Round(Math.Min(raw, MaximumDeltaTicks) * (double)_scale);
        ScaledTicks += DeltaTicks;
        _fixedAccumulator += DeltaTicks;
    }

    /// <summary>Starts the next fixed step if the frame's time still owes one.</summary>
    internal bool TryBeginFixedStep()
    {
        if (_fixedAccumulator < FixedDeltaTicks)
        {
            InFixedStep = false;
            return false;
        }

        _fixedAccumulator -= FixedDeltaTicks;
        FixedTicks += FixedDeltaTicks;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedSteps() => InFixedStep = false;
}
