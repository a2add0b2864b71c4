using System.Net;

namespace TeloVarin.DevServer.Accounts;

/// <summary>
/// Decides whether a code request or a login attempt may go ahead: budgets per connection and per
/// address, one code per phone per interval, and a lock-out of a phone after repeated wrong codes.
/// Every refusal text names the verification code, which is what the login screen reacts to.
/// </summary>
internal sealed class SignInGuard(SignInLimits limits, TimeProvider clock)
{
    public const string CodeTooSoonText = "验证码已发送，请稍后再获取";
    public const string CodesTooOftenText = "获取验证码过于频繁，请稍后再试";
    public const string LoginsTooOftenText = "验证码尝试过于频繁，请稍后再试";

    private const int SweepAbove = 1024;

    private sealed class PhoneState(SignInLimits limits)
    {
        public DateTimeOffset? LastCode;
        public DateTimeOffset LockedUntil;
        public readonly RateWindow Failures = new(int.MaxValue, limits.FailureWindow);
    }

    private readonly Dictionary<string, PhoneState> _phones = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, SignInBudget> _addresses = [];
    private readonly Lock _gate = new();

    public SignInLimits Limits { get; } = limits;

    public string LockedText => $"该手机号验证码错误次数过多，请{(int)Math.Ceiling(Limits.Lockout.TotalMinutes)}分钟后再试";

    /// <summary>Null when a code may be issued for the phone now (and counts it), else the refusal text.</summary>
    public string? RefuseCode(string phone, IPAddress address, SignInBudget connection)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var state = StateOf(phone, now);
            if (now < state.LockedUntil)
                return LockedText;
            if (state.LastCode is { } last && now - last < Limits.CodeInterval)
                return CodeTooSoonText;
            if (!connection.TryCode() || !AddressBudget(address).TryCode())
                return CodesTooOftenText;
            state.LastCode = now;
            return null;
        }
    }

    /// <summary>Null when a login with a code may be tried for the phone now (and counts it), else the refusal text.</summary>
    public string? RefuseLogin(string phone, IPAddress address, SignInBudget connection)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_phones.TryGetValue(phone, out var state) && now < state.LockedUntil)
                return LockedText;
            if (!connection.TryLogin() || !AddressBudget(address).TryLogin())
                return LoginsTooOftenText;
            return null;
        }
    }

    /// <summary>A wrong code was tried for the phone; enough of them lock it out.</summary>
    public void Failed(string phone)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var state = StateOf(phone, now);
            state.Failures.TryTake(now);
            if (state.Failures.Count(now) < Limits.FailuresBeforeLockout)
                return;
            state.LockedUntil = now + Limits.Lockout;
            state.Failures.Clear();
        }
    }

    public void Succeeded(string phone)
    {
        lock (_gate)
            if (_phones.TryGetValue(phone, out var state))
                state.Failures.Clear();
    }

    private PhoneState StateOf(string phone, DateTimeOffset now)
    {
        if (_phones.TryGetValue(phone, out var state))
            return state;
        if (_phones.Count >= SweepAbove)
            Sweep(now);
        return _phones[phone] = new PhoneState(Limits);
    }

    private SignInBudget AddressBudget(IPAddress address)
    {
        if (!_addresses.TryGetValue(address, out var budget))
        {
            if (_addresses.Count >= SweepAbove)
                foreach (var (key, _) in _addresses.Where(p => p.Value.Idle).ToList())
                    _addresses.Remove(key);
            _addresses[address] = budget = new SignInBudget(Limits, clock, perAddress: true);
        }
        return budget;
    }

    /// <summary>Forgets phones that are neither waiting out a code, locked out, nor carrying recent failures.</summary>
    private void Sweep(DateTimeOffset now)
    {
        foreach (var (phone, state) in _phones.ToList())
            if ((state.LastCode is not { } last || now - last >= Limits.CodeInterval) && now >= state.LockedUntil && state.Failures.Count(now) == 0)
                _phones.Remove(phone);
    }
}
