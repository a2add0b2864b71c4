namespace TeloVarin.Client.Metting;

/// <summary>What to do with a member's player this frame to stay with the host.</summary>
public readonly record struct Steer(double Rate, double? SeekTo);

/// <summary>
/// A member's estimate of the host's video position and the steering toward it: within 40 ms nothing,
/// up to 500 ms a speed change of at most 10 %, beyond that a seek aimed ahead by the player's seek time.
/// A speed change once begun runs on until the error is under 10 ms, so the player does not park at the
/// edge of the 40 ms band.
/// </summary>
public sealed class MediaSteering
{
    public const double Deadband = 0.04;
    public const double Settled = 0.01;
    public const double RateBand = 0.5;
    public const double MaxRateChange = 0.1;

    /// <summary>Speed change per second of error; the full 10 % from 50 ms on.</summary>
    public const double Gain = 2;

    private double value;
    private double arrival;
    private bool playing;
    private bool correcting;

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

    public void Forget()
    {
        HasReference = false;
        correcting = false;
    }

    public double Estimate(double now) => playing ? value + (now - arrival) : value;

    /// <summary>The steer for a player at <paramref name="position"/>; nothing while its last seek has not shown a frame.</summary>
    public Steer Step(double now, double position, bool seeking = false)
    {
        if (!HasReference || seeking)
            return new Steer(1, null);
        double target = Estimate(now);
        double error = target - position;
        if (!playing)
            return Math.Abs(error) < 1e-3 ? new Steer(1, null) : new Steer(1, target);
        double size = Math.Abs(error);
        if (size < Settled || (size < Deadband && !correcting))
        {
            correcting = false;
            return new Steer(1, null);
        }

        if (size <= RateBand)
        {
            correcting = true;
            return new Steer(1 + Math.Clamp(error * Gain, -MaxRateChange, MaxRateChange), null);
        }

        correcting = false;
        return new Steer(1, target + SeekLead);
    }
}
