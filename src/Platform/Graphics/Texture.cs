namespace TeloVarin.Platform.Graphics;

/// <summary>
/// A picture held as RGBA8 pixels, top row first. The Desktop backend uploads it to the GPU and
/// re-uploads whenever <see cref="Version"/> changes (video frames, downloaded pictures).
/// </summary>
public sealed class Texture
{
    private byte[] _pixels;

    public Texture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    public Texture(int width, int height, byte[] rgba)
        : this(width, height)
    {
        SetPixels(rgba);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Incremented by every change of the pixels or the size.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels; callers that write into the span must call <see cref="MarkChanged"/>.</summary>
    public Span<byte> Pixels => _pixels;

    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        Version++;
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Version++;
    }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }
}
