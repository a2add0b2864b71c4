namespace TeloVarin.Platform.Video;

/// <summary>What a probe found in a source: its first video stream and whether it has sound.</summary>
public sealed record MediaInfo(int Width, int Height, double FrameRate, double Duration, bool HasAudio);
