namespace TeloVarin.Content.Media;

/// <summary>A short test clip made by ffmpeg: its pictures (a test pattern of ffmpeg or frames drawn here) and a tone.</summary>
public sealed record MediaClip(string RelativePath, double Seconds, ClipPicture Picture, int Width, int Height, int ToneHz)
{
    public const int FrameRate = 25;

    public int FrameCount => (int)Math.Round(Seconds * FrameRate);

    /// <summary>Every argument; the same arguments (and pictures) give the same file.</summary>
    public IReadOnlyList<string> Arguments(string output) =>
    [
        "-hide_banner", "-loglevel", "error", "-y",
        .. Picture.Input(this),
        "-f", "lavfi", "-i", $"sine=frequency={ToneHz}:sample_rate=44100:duration={Seconds:0.###}",
        // a key frame every second keeps seeks short
        "-c:v", "libx264", "-preset", "veryfast", "-crf", "30", "-g", $"{FrameRate}", "-pix_fmt", "yuv420p", "-threads", "1",
        "-c:a", "aac", "-b:a", "48k", "-ac", "1",
        "-map_metadata", "-1", "-fflags", "+bitexact", "-flags", "+bitexact", "-movflags", "+faststart",
        "-f", "mp4", output,
    ];

    /// <summary>What decides whether the file is made again: the arguments and a fingerprint of the pictures.</summary>
    public string Recipe() => string.Join('\n', Arguments("out")) + '\n' + Picture.Fingerprint(this);
}
