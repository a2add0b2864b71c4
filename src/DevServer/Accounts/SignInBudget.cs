namespace TeloVarin.DevServer.Accounts;

/// <summary>Code requests and login attempts of one holder (a connection or an address) per minute.</summary>
internal sealed class SignInBudget(SignInLimits limits, TimeProvider clock, bool perAddress = false)
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private readonly RateWindow _codes = new(perAddress ? limits.CodesPerAddressPerMinute : limits.CodesPerConnectionPerMinute, Minute);
    private readonly RateWindow _logins = new(perAddress ? limits.LoginsPerAddressPerMinute : limits.LoginsPerConnectionPerMinute, Minute);

    public bool TryCode() => _codes.TryTake(clock.GetUtcNow());

    public bool TryLogin() => _logins.TryTake(clock.GetUtcNow());

    /// <summary>Whether nothing was counted in the last minute, so the holder can be forgotten.</summary>
    public bool Idle => _codes.Count(clock.GetUtcNow()) == 0 && _logins.Count(clock.GetUtcNow()) == 0;
}
