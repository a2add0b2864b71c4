/*
 * Measures time elapsed since this instance was made, so its readings start near zero.
 */
using System.Diagnostics;

namespace TeloVarin.Platform.Runtime;

/// <summary>The machine's monotonic high-resolution clock.</summary>
public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public TimeSpan Now => Stopwatch.GetElapsedTime(_origin);
}
