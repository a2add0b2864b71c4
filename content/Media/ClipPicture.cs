namespace TeloVarin.Content.Media;

/// <summary>Where a clip's pictures come from.</summary>
public abstract record ClipPicture
{
    /// <summary>The ffmpeg arguments of the picture input.</summary>
    public abstract IReadOnlyList<string> Input(MediaClip clip);

    /// <summary>What the pictures are made from beyond the arguments; changes when they would come out different.</summary>
    public abstract string Fingerprint(MediaClip clip);

    /// <summary>Raw RGBA frames for ffmpeg's standard input, or none when ffmpeg makes the pictures itself.</summary>
    public virtual IEnumerable<byte[]> Frames(MediaClip clip) => [];
}
