namespace TeloVarin.Platform.UI;

/// <summary>
/// Fixed widths: wide (CJK, full-width) characters take the full size, tabs two sizes, everything
/// else half the size; ascent 0.8, descent 0.2, line height 1.0 of the size. Style does not matter.
/// </summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float Advance(Font font, int codePoint, float size, FontStyle style) => codePoint switch
    {
        '\n' or '\r' => 0f,
        '\t' => size * 2f,
        _ when IsWide(codePoint) => size,
        _ => size * 0.5f,
    };

    public FontMetrics Metrics(Font font, float size) => new(size * 0.8f, size * 0.2f, size);

    /// <summary>East-Asian wide and full-width ranges, roughly; enough for deterministic layout.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x1100 and <= 0x115F
        or >= 0x2E80 and <= 0xA4CF
        or >= 0xAC00 and <= 0xD7A3
        or >= 0xF900 and <= 0xFAFF
        or >= 0xFE30 and <= 0xFE4F
        or >= 0xFF00 and <= 0xFF60
        or >= 0xFFE0 and <= 0xFFE6
        or >= 0x20000 and <= 0x3FFFD;
}
