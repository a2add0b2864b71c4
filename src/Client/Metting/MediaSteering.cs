namespace TeloVarin.Client.Metting;

/// <summary>What to do with a member's player this frame to stay with the host.</summary>
public readonly record struct Steer(double Rate, double? SeekTo);

/// <summary>
/// A member's estimate of the host's video position and the steering toward it: within 40 ms nothing,
/// up to 500 ms a speed change of at most 10 %, beyond that a seek aimed ahead by the player's seek time.
/// </summary>
public sealed class MediaSteering
{
    public const double Deadband = 0.04;
    public const double RateBand = 0.5;
    public const double MaxRateChange = 0.1;

    /// <summary>Speed change per second of error; the full 10 % from 200 ms on.</summary>
    public const double Gain = 0.5;

    private double value;
    private double arrival;
    private bool playing;

    public bool HasReference { get; private set; }

    /// <summary>How long the player takes from a seek until it shows that time; a seek aims this far ahead.</summary>
    public double SeekLead { get; set; } = 0.2;

    public bool HostPlaying => playing;

    /// <summary>
    /// The host's position as a message tells it: while playing it was at <paramref name="seconds"/> plus our own
    /// delay when the message arrived and runs on since; paused it stands at the second sent.
    /// </summary>
    public void Report(double seconds, double ownDelay, double now, bool hostPlaying)
    {
        value = hostPlaying ? seconds + ownDelay : seconds;
        arrival = now;
        playing = hostPlaying;
        HasReference = true;
    }

    public void Forget() => HasReference = false;

    public double Estimate(double now) => playing ? value + (now - arrival) : value;

    public Steer Step(double now, double position)
    {
        if (!HasReference)
            return new Steer(1, null);
        double target = Estimate(now);
        double error = target - position;
        if (!playing)
            return Math.Abs(error) < 1e-3 ? new Steer(1, null) : new Steer(1, target);
        double size = Math.Abs(error);
        if (size < Deadband)
            return new Steer(1, null);
        if (size <= RateBand)
            return new Steer(1 + Math.Clamp(error * Gain, -MaxRateChange, MaxRateChange), null);
        return new Steer(1, target + SeekLead);
    }
}
