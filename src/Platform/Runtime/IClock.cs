namespace TeloVarin.Platform.Runtime;

/// <summary>A monotonic time source for the frame loop. Readings only ever grow.</summary>
public interface IClock
{
    /// <summary>Time since an arbitrary origin fixed by the clock.</summary>
    TimeSpan Now { get; }
}
