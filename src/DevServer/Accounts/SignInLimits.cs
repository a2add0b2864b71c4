namespace TeloVarin.DevServer.Accounts;

/// <summary>How often codes may be asked for and logins tried, so that a code cannot be guessed at speed.</summary>
public sealed record SignInLimits
{
    /// <summary>A phone gets at most one code in this time (the login screen counts the same down).</summary>
    public TimeSpan CodeInterval { get; init; } = TimeSpan.FromSeconds(60);

    public int CodesPerConnectionPerMinute { get; init; } = 5;
    public int CodesPerAddressPerMinute { get; init; } = 30;
    public int LoginsPerConnectionPerMinute { get; init; } = 10;
    public int LoginsPerAddressPerMinute { get; init; } = 60;

    /// <summary>Wrong codes for one phone within <see cref="FailureWindow"/> that lock the phone out.</summary>
    public int FailuresBeforeLockout { get; init; } = 10;
    public TimeSpan FailureWindow { get; init; } = TimeSpan.FromMinutes(15);
    public TimeSpan Lockout { get; init; } = TimeSpan.FromMinutes(15);
}
