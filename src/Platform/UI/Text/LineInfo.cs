namespace TeloVarin.Platform.UI;

/// <summary>One line of a layout: its glyphs, baseline, top edge, height and width (blanks at the end excluded).</summary>
public readonly record struct LineInfo(int FirstGlyph, int GlyphCount, float Baseline, float Top, float Height, float Width);
