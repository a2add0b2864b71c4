namespace TeloVarin.Platform.Video;

/// <summary>What a video player reports through its notification event.</summary>
public enum VideoEventKind
{
    /// <summary>The source was probed; size and duration are known.</summary>
    Prepared,
    /// <summary>The first frame after a play request is on the texture.</summary>
    Started,
    Paused,
    /// <summary>The last frame was shown.</summary>
    Finished,
    Error,
}
