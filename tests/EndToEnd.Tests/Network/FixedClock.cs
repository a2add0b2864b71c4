namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>A server clock that stands still, so times in replies can be compared exactly.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
