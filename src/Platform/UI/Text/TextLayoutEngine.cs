/*
 * Parses the source once into the target's character list, then runs one or more passes that place
 * those characters as glyphs. Each pass clears the target's glyphs and lines, walks the characters
 * with a pen that moves right, closes a line at a newline or overflow, and only then assigns
 * vertical positions and the source map. Until that vertical step, glyph boxes have no height and
 * their x counts from the start of their line. The class holds no state between calls; everything
 * lives in the caller's TextLayout, so one instance holds just its latest layout.
 */
using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Lays a (rich) text out in a box: line breaks at blanks and around wide (CJK) characters,
/// alignment, line spacing, truncation and best fit. The box is in the element's local space.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>
    /// Tolerance for rounding in summed float advances, so a line that exactly fills the box
    /// neither wraps nor counts as too large.
    /// </summary>
    private const float Epsilon = 0.001f;

    public static void Layout(string source, in TextSettings s, Rect box, ITextMeasurer measurer, TextLayout into)
    {
        source ??= string.Empty;
        // Parsing does not depend on the size, so every best-fit pass below reuses this one
        // result.
        RichText.Parse(source, s.RichText, into.Parsed);
        if (!s.BestFit)
        {
            LayoutAtSize(source, s, s.FontSize, box, measurer, into);
            return;
        }

        // the largest whole size in [min, max] whose layout fits the box
        var lo = (int)MathF.Ceiling(MathF.Max(1, s.MinSize));
        // The upper bound is never below the lower one: MinSize 10.5 and MaxSize 8 give 11 for
        // both, so at least one size is tried.
        var hi = (int)MathF.Floor(MathF.Max(lo, s.MaxSize));
        // If no size fits, the smallest is used even though it overflows or truncates.
        var best = lo;
        while (lo <= hi)
        {
            // For 10 to 40 the first try is 25; if it fits the search goes on in 26 to 40,
            // otherwise in 10 to 24.
            var mid = (lo + hi) / 2;
            LayoutAtSize(source, s, mid, box, measurer, into);
            if (Fits(into, box))
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // The last size tried may have failed, so the target is laid out again at the chosen one.
        LayoutAtSize(source, s, best, box, measurer, into);
    }

    /// <summary>
    /// The size the text asks for: the width of its longest unbroken line, and its height when
    /// wrapped at <paramref name="width"/> (unbroken when none is given).
    /// </summary>
    public static Vector2 PreferredSize(string source, in TextSettings s, float? width, ITextMeasurer measurer, TextLayout scratch)
    {
        // With both overflows on and best fit off, the empty box passed below can neither wrap nor
        // truncate anything.
        var unbounded = s with { HorizontalOverflow = HorizontalOverflow.Overflow, VerticalOverflow = VerticalOverflow.Overflow, BestFit = false };
        Layout(source, unbounded, new Rect(0, 0, 0, 0), measurer, scratch);
        var w = scratch.ContentWidth;
        var h = scratch.ContentHeight;
        // Only the height changes here. A text 300 wide asked for at width 200 still returns 300,
        // with the height of its wrapped lines.
        if (width is { } wrapAt && s.HorizontalOverflow == HorizontalOverflow.Wrap && w > wrapAt)
        {
            Layout(source, unbounded with { HorizontalOverflow = HorizontalOverflow.Wrap }, new Rect(0, 0, wrapAt, 0), measurer, scratch);
            h = scratch.ContentHeight;
        }

        return new Vector2(w, h);
    }

    private static bool Fits(TextLayout l, Rect box) =>
        !l.Truncated && l.ContentWidth <= box.Width + Epsilon && l.ContentHeight <= box.Height + Epsilon;

    private static void LayoutAtSize(string source, in TextSettings s, float size, Rect box, ITextMeasurer m, TextLayout into)
    {
        var glyphs = into.GlyphList;
        var lines = into.LineList;
        glyphs.Clear();
        lines.Clear();
        into.FontSize = size;
        into.Truncated = false;
        var chars = into.Parsed.CharList;
        // Sizes set by markup shrink or grow with the tried size: at FontSize 20, a 30 tag becomes
        // 15 when 10 is tried.
        var scale = s.FontSize > 0 ? size / s.FontSize : 1f;
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap;
        var maxWidth = box.Width;

        var lineStart = 0;
        // Glyph index where the next line may start, or -1 while the open line offers no break.
        var lastBreak = -1;
        float penX = 0;
        var prevWide = false;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            var cp = c.CodePoint;
            var charSize = c.Size > 0 ? c.Size * scale : size;
            var style = s.Style | c.Style;
            if (cp == '\n')
            {
                // The newline stays as an invisible glyph of zero width on the line it ends, so
                // its source character still maps to a glyph.
                glyphs.Add(MakeGlyph(c, penX, 0, charSize, style, lines.Count, false));
                CloseLine(glyphs, lines, lineStart, glyphs.Count);
                lineStart = glyphs.Count;
                lastBreak = -1;
                penX = 0;
                prevWide = false;
                continue;
            }

            var blank = cp is ' ' or '\t' or '\r' or 0x3000;
            var wide = !blank && HeadlessTextMeasurer.IsWide(cp);
            if (!blank && (wide || prevWide) && glyphs.Count > lineStart)
                lastBreak = glyphs.Count;
            var adv = m.Advance(s.Font, cp, charSize, style);
            // Blanks never wrap but hang past the edge, and the first glyph of a line stays
            // however wide it is, so no wrap leaves an empty line.
            if (wrap && !blank && penX + adv > maxWidth + Epsilon && glyphs.Count > lineStart)
            {
                // Without a break opportunity the word is split before the current character. With
                // advances of 10 and a width of 50, "ab cde" overflows at "e" and breaks at index
                // 3; "c" and "d" shift left by 30 and "e" lands at 20.
                var breakAt = lastBreak > lineStart ? lastBreak : glyphs.Count;
                CloseLine(glyphs, lines, lineStart, breakAt);
                var shift = breakAt < glyphs.Count ? glyphs[breakAt].Rect.X : penX;
                for (var j = breakAt; j < glyphs.Count; j++)
                {
                    var g = glyphs[j];
                    glyphs[j] = g with { Rect = g.Rect with { X = g.Rect.X - shift }, Line = lines.Count };
                }

                penX -= shift;
                lineStart = breakAt;
                lastBreak = -1;
            }

            glyphs.Add(MakeGlyph(c, penX, adv, charSize, style, lines.Count, !blank));
            penX += adv;
            if (blank)
                lastBreak = glyphs.Count;
            prevWide = wide;
        }

        // Empty text still gets one line, and "a\n" gets two, the second without glyphs.
        if (glyphs.Count > lineStart || lines.Count == 0 || (chars.Count > 0 && chars[^1].CodePoint == '\n'))
            CloseLine(glyphs, lines, lineStart, glyphs.Count);

        // Truncation removes glyphs here, so the source map must be filled afterwards.
        PlaceVertically(s, size, box, m, into);
        FillSourceMap(source, into);
    }

    private static GlyphInfo MakeGlyph(in StyledChar c, float x, float advance, float size, FontStyle style, int line, bool visible) =>
        new(c.CodePoint, c.SourceIndex, c.SourceLength, new Rect(x, 0, advance, 0), 0, line, size, style, c.Color, c.Link, visible);

    private static void CloseLine(List<GlyphInfo> glyphs, List<LineInfo> lines, int start, int end)
    {
        // Measured to the last visible glyph, so trailing blanks do not affect alignment or fit.
        float width = 0;
        for (var j = end - 1; j >= start; j--)
        {
            if (glyphs[j].Visible)
            {
                width = glyphs[j].Rect.Right;
                break;
            }
        }

        lines.Add(new LineInfo(start, end - start, 0, 0, 0, width));
    }

    private static void PlaceVertically(in TextSettings s, float size, Rect box, ITextMeasurer m, TextLayout into)
    {
        var glyphs = into.GlyphList;
        var lines = into.LineList;
        var truncate = s.VerticalOverflow == VerticalOverflow.Truncate && !s.KeepOutside;

        // heights from the top of the block, downwards
        float top = 0, contentWidth = 0;
        var kept = lines.Count;
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var metrics = m.Metrics(s.Font, size);
            var ascent = 0f;
            var descent = 0f;
            var height = 0f;
            for (var j = line.FirstGlyph; j < line.FirstGlyph + line.GlyphCount; j++)
            {
                var gm = m.Metrics(s.Font, glyphs[j].Size);
                ascent = MathF.Max(ascent, gm.Ascent);
                descent = MathF.Max(descent, gm.Descent);
                height = MathF.Max(height, gm.LineHeight);
            }

            // A line without glyphs takes the metrics of the layout's base size.
            if (height == 0)
            {
                ascent = metrics.Ascent;
                descent = metrics.Descent;
                height = metrics.LineHeight;
            }

            // Tests the line's own height, not its spaced step. The first line can fail too, which
            // leaves no lines at all.
            if (truncate && top + height > box.Height + Epsilon)
            {
                kept = li;
                break;
            }

            // Top and Baseline are distances down from the block's top for now; the last loop
            // turns them into y-up positions.
            lines[li] = line with { Top = top, Baseline = top + ascent, Height = height };
            contentWidth = MathF.Max(contentWidth, line.Width);
            top += height * s.LineSpacing;
        }

        if (kept < lines.Count)
        {
            into.Truncated = true;
            var firstDropped = lines[kept].FirstGlyph;
            glyphs.RemoveRange(firstDropped, glyphs.Count - firstDropped);
            lines.RemoveRange(kept, lines.Count - kept);
        }

        // the last line takes its own height, not the spaced step
        var contentHeight = lines.Count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
        into.ContentWidth = contentWidth;
        into.ContentHeight = contentHeight;

        var blockTop = box.Top - (box.Height - contentHeight) * s.Alignment.FromTop();
        var h = s.Alignment.Horizontal();
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var x0 = box.X + (box.Width - line.Width) * h;
            var baseline = blockTop - line.Baseline;
            lines[li] = line with { Baseline = baseline, Top = blockTop - line.Top };
            for (var j = line.FirstGlyph; j < line.FirstGlyph + line.GlyphCount; j++)
            {
                var g = glyphs[j];
                var gm = m.Metrics(s.Font, g.Size);
                // Glyphs of different sizes share the line's baseline, but each box spans its own
                // ascent and descent.
                glyphs[j] = g with
                {
                    Rect = new Rect(x0 + g.Rect.X, baseline - gm.Descent, g.Rect.Width, gm.Ascent + gm.Descent),
                    Baseline = baseline,
                };
            }
        }
    }

    private static void FillSourceMap(string source, TextLayout into)
    {
        // The array only grows, so entries beyond SourceLength may be left from a longer text.
        if (into.SourceMap.Length < source.Length)
            into.SourceMap = new int[Math.Max(source.Length, into.SourceMap.Length * 2)];
        into.SourceLength = source.Length;
        Array.Fill(into.SourceMap, -1, 0, source.Length);
        var glyphs = into.GlyphList;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            // A glyph made from several source characters is entered for each: index 4 and length
            // 2 fill entries 4 and 5.
            for (var k = 0; k < g.SourceLength; k++)
                into.SourceMap[g.SourceIndex + k] = i;
        }
    }
}
