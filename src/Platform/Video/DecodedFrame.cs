namespace TeloVarin.Platform.Video;

/// <summary>One RGBA frame and the media time, in seconds, at which it is shown.</summary>
internal sealed record DecodedFrame(byte[] Pixels, double Time);
