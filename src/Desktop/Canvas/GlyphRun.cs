using Microsoft.Xna.Framework.Graphics;
using TeloVarin.Platform.UI;
using PColor = TeloVarin.Platform.Graphics.Color;

namespace TeloVarin.Desktop.Canvas;

/// <summary>
/// The glyph quads of one label as last drawn, kept with everything they were made from; a label
/// that did not change since is drawn again from them without asking the font.
/// </summary>
internal sealed class GlyphRun
{
    public List<(Texture2D Texture, int Start, int Count)> Segments { get; } = [];

    public List<VertexPositionColorTexture> Vertices { get; } = [];

    public GlyphRunKey Key { get; set; }

    public int Glyphs { get; set; }

    public void Clear()
    {
        Segments.Clear();
        Vertices.Clear();
        Glyphs = 0;
    }

    public void Add(Texture2D texture, ReadOnlySpan<VertexPositionColorTexture> vertices)
    {
        if (Segments.Count > 0 && ReferenceEquals(Segments[^1].Texture, texture))
            Segments[^1] = (texture, Segments[^1].Start, Segments[^1].Count + vertices.Length);
        else
            Segments.Add((texture, Vertices.Count, vertices.Length));
        foreach (var v in vertices)
            Vertices.Add(v);
    }
}

/// <summary>What a label's glyph quads depend on.</summary>
internal readonly record struct GlyphRunKey(
    string Text,
    TextSettings Settings,
    Rect Rect,
    System.Numerics.Vector2 Origin,
    System.Numerics.Vector2 Scale,
    PColor Color,
    PColor Tint,
    float GroupAlpha,
    int GlyphCount,
    int ScreenHeight);
