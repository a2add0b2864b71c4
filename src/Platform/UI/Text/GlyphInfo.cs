using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// One laid-out character. <see cref="Rect"/> is its box (advance wide, ascent + descent high) in the
/// element's local space (origin at the pivot, y up); <see cref="Baseline"/> is the y of its baseline.
/// Blanks (space, tab, line feed) have a box but <see cref="Visible"/> false: nothing is drawn.
/// </summary>
public readonly record struct GlyphInfo(
    int CodePoint,
    int SourceIndex,
    int SourceLength,
    Rect Rect,
    float Baseline,
    int Line,
    float Size,
    FontStyle Style,
    Color? Color,
    int Link,
    bool Visible);
