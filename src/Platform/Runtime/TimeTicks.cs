namespace TeloVarin.Platform.Runtime;

/// <summary>Conversions between seconds and 100 ns ticks. Frame time is kept in ticks so waits compare exactly.</summary>
public static class TimeTicks
{
    public const long PerSecond = TimeSpan.TicksPerSecond;

    public static long FromSecondsToTicks(double seconds) => (long)Math.Round(seconds * PerSecond);

    public static TimeSpan FromSeconds(double seconds) => new(FromSecondsToTicks(seconds));

    public static double ToSeconds(long ticks) => ticks / (double)PerSecond;
}
