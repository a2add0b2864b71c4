namespace TeloVarin.Platform.UI;

/// <summary>
/// How wide characters are. The Desktop backend answers with the real font (sizes are canvas
/// units: the font is rasterised at size × canvas scale); <see cref="HeadlessTextMeasurer"/> answers
/// with fixed, deterministic widths for tests and servers. Called on the frame loop only.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character (a Unicode scalar value).</summary>
    float Advance(Font font, int codePoint, float size, FontStyle style);

    FontMetrics Metrics(Font font, float size);
}
