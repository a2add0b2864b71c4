using System.Text;
using TeloVarin.Desktop.Fonts;
using TeloVarin.Platform.UI;

namespace TeloVarin.Desktop.Canvas;

/// <summary>
/// The interface's text measures from the real font: advances as the rasteriser lays glyphs out,
/// vertical metrics from the face. Sizes are canvas units; the renderer draws the same font at the
/// canvas's pixel size, so layout and screen agree. Frame loop only (not thread-safe).
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer
{
    private readonly FontProvider _fonts;
    private readonly Dictionary<(int CodePoint, float Size, bool Bold), float> _advances = [];

    public FontTextMeasurer(FontProvider fonts)
    {
        _fonts = fonts;
    }

    public float Advance(Font font, int codePoint, float size, FontStyle style)
    {
        if (codePoint is '\n' or '\r')
            return 0f;
        var bold = (style & FontStyle.Bold) != 0;
        var key = (codePoint, size, bold);
        if (_advances.TryGetValue(key, out var advance))
            return advance;
        if (_advances.Count > 200_000)
            _advances.Clear();
        var text = Rune.IsValid(codePoint) ? char.ConvertFromUtf32(codePoint) : "\uFFFD";
        if (codePoint == '\t')
            text = "    ";
        // Measured at the whole pixel size the renderer draws and scaled to the size asked for.
        var pixels = Math.Clamp(MathF.Round(size), 1f, 512f);
        advance = _fonts.Get(pixels, bold).MeasureString(text).X * (size / pixels);
        _advances[key] = advance;
        return advance;
    }

    public FontMetrics Metrics(Font font, float size)
    {
        var (ascent, descent, lineHeight) = _fonts.Metrics.At(size);
        return new FontMetrics(ascent, descent, lineHeight);
    }
}
