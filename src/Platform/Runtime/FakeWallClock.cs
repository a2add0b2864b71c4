namespace TeloVarin.Platform.Runtime;

/// <summary>A calendar clock set and moved by tests. It can follow a <see cref="FakeClock"/> so both move together.</summary>
public sealed class FakeWallClock : IWallClock
{
    private readonly IClock? _follow;
    private readonly TimeSpan _followOrigin;
    private DateTimeOffset _base;

    public FakeWallClock(DateTimeOffset start, IClock? follow = null)
    {
        _base = start;
        _follow = follow;
        _followOrigin = follow?.Now ?? TimeSpan.Zero;
    }

    public DateTimeOffset Now => _follow is null ? _base : _base + (_follow.Now - _followOrigin);

    public void Set(DateTimeOffset now) => _base = _follow is null ? now : now - (_follow.Now - _followOrigin);

    public void Advance(TimeSpan amount) => _base += amount;
}
