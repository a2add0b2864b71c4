namespace TeloVarin.Platform.Routines;

/// <summary>
/// Waits a routine can yield. "yield return null" waits for the next frame. The timed waits take their
/// deadline when yielded, so one instance can be kept and yielded again.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    /// <summary>Scaled seconds (a time scale of zero holds the wait).</summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for seconds of real time, ignoring the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of this frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitCondition
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => _condition();
}
