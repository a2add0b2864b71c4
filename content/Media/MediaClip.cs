namespace TeloVarin.Content.Media;

/// <summary>A short test clip made by ffmpeg from its generated sources: a pattern, a caption colour and a tone.</summary>
public sealed record MediaClip(string RelativePath, double Seconds, string Pattern, int Width, int Height, int ToneHz)
{
    /// <summary>Every argument; the same arguments give the same file, so they also decide whether to make it again.</summary>
    public IReadOnlyList<string> Arguments(string output) =>
    [
        "-hide_banner", "-loglevel", "error", "-y",
        "-f", "lavfi", "-i", $"{Pattern}=size={Width}x{Height}:rate=25:duration={Seconds:0.###}",
        "-f", "lavfi", "-i", $"sine=frequency={ToneHz}:sample_rate=44100:duration={Seconds:0.###}",
        "-c:v", "libx264", "-preset", "veryfast", "-crf", "30", "-pix_fmt", "yuv420p", "-threads", "1",
        "-c:a", "aac", "-b:a", "48k", "-ac", "1",
        "-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact", "-movflags", "+faststart",
        "-f", "mp4", output,
    ];
}
