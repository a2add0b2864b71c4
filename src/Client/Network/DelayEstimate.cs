namespace TeloVarin.Client.Network;

/// <summary>One-way delay to the server: half the smallest of the last five heartbeat round trips, on our own clock.</summary>
public sealed class DelayEstimate
{
    public const int Kept = 5;

    private readonly double[] trips = new double[Kept];
    private int count;
    private int next;
    private double sentAt = double.NaN;

    public double OneWay { get; private set; }

    public void Sent(double now) => sentAt = now;

    public void Replied(double now)
    {
        if (double.IsNaN(sentAt) || now < sentAt)
            return;
        trips[next] = now - sentAt;
        next = (next + 1) % Kept;
        count = Math.Min(count + 1, Kept);
        sentAt = double.NaN;
        double least = double.MaxValue;
        for (int i = 0; i < count; i++)
            least = Math.Min(least, trips[i]);
        OneWay = least / 2;
    }
}
