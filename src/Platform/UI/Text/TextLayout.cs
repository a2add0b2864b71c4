namespace TeloVarin.Platform.UI;

/// <summary>
/// The per-character layout of a text: glyphs in visible order, lines, the source-to-glyph map and
/// the links. Reused between layouts so a relayout does not allocate once it has grown.
/// </summary>
public sealed class TextLayout
{
    internal readonly List<GlyphInfo> GlyphList = new();
    internal readonly List<LineInfo> LineList = new();
    internal readonly RichTextResult Parsed = new();
    internal int[] SourceMap = Array.Empty<int>();

    public IReadOnlyList<GlyphInfo> Glyphs => GlyphList;

    public IReadOnlyList<LineInfo> Lines => LineList;

    /// <summary>Anchor tags of the text, with the visible characters they enclose (glyph indices).</summary>
    public IReadOnlyList<RichTextLink> Links => Parsed.Links;

    /// <summary>Characters of the source; <see cref="GlyphOfSource"/> is defined for 0..SourceLength-1.</summary>
    public int SourceLength { get; internal set; }

    /// <summary>The font size used (differs from the setting under best fit).</summary>
    public float FontSize { get; internal set; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public float ContentWidth { get; internal set; }

    public float ContentHeight { get; internal set; }

    /// <summary>Some characters did not fit and were left out.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>Glyph index of a source character, or -1 for markup and characters left out.</summary>
    public int GlyphOfSource(int sourceIndex) =>
        (uint)sourceIndex < (uint)SourceLength ? SourceMap[sourceIndex] : -1;

    /// <summary>The glyph whose box holds <paramref name="localPoint"/>, or -1.</summary>
    public int GlyphAt(System.Numerics.Vector2 localPoint)
    {
        for (var i = 0; i < GlyphList.Count; i++)
        {
            if (GlyphList[i].Rect.Contains(localPoint))
                return i;
        }

        return -1;
    }
}
