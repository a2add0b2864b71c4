namespace TeloVarin.Content.Media;

/// <summary>One of ffmpeg's own test sources (testsrc2, smptebars, ...).</summary>
public sealed record TestPattern(string Source) : ClipPicture
{
    public override IReadOnlyList<string> Input(MediaClip clip) =>
        ["-f", "lavfi", "-i", $"{Source}=size={clip.Width}x{clip.Height}:rate={MediaClip.FrameRate}:duration={clip.Seconds:0.###}"];

    public override string Fingerprint(MediaClip clip) => Source;
}
