namespace TeloVarin.DevServer.Voice;

/// <summary>
/// A member's datagram budget: a token bucket refilled at <see cref="Rate"/> a second. A second with
/// more than <see cref="StrikeExcess"/> packets over budget is a strike; <see cref="StrikesOut"/> in a
/// row put the member out.
/// </summary>
internal sealed class FloodGuard
{
    public const double Rate = 100, Burst = 50;
    public const int StrikeExcess = 50, StrikesOut = 3;

    private double _tokens = Burst;
    private long _lastMs;
    private long _secondStartMs;
    private int _excessThisSecond;
    private int _strikes;

    public bool PutOut => _strikes >= StrikesOut;

    /// <summary>True when the packet is within budget; cheap, no allocation.</summary>
    public bool Admit(long nowMs)
    {
        if (_lastMs == 0)
            _lastMs = _secondStartMs = nowMs;
        _tokens = Math.Min(Burst, _tokens + (nowMs - _lastMs) * Rate / 1000);
        _lastMs = nowMs;
        if (nowMs - _secondStartMs >= 1000)
        {
            _strikes = _excessThisSecond > StrikeExcess ? _strikes + 1 : 0;
            _excessThisSecond = 0;
            _secondStartMs = nowMs;
        }
        if (_tokens >= 1)
        {
            _tokens -= 1;
            return true;
        }
        _excessThisSecond++;
        if (_excessThisSecond > StrikeExcess && _strikes == StrikesOut - 1)
            _strikes = StrikesOut;
        return false;
    }
}
