using System.Numerics;
using TeloVarin.Platform.UI;
using static TeloVarin.Platform.Tests.UI.RectMathTests;

namespace TeloVarin.Platform.Tests.UI;

// the headless measurer: Latin half the size wide, CJK the full size, line height = size, ascent 0.8
public class TextLayoutTests
{
    /// <summary>
    /// Without settings the text is laid out at size 10.
    /// </summary>
    private static TextLayout Lay(string text, Rect box, TextSettings? settings = null)
    {
        var layout = new TextLayout();
        TextLayoutEngine.Layout(text, settings ?? new TextSettings(Font.Default, 10), box, HeadlessTextMeasurer.Instance, layout);
        return layout;
    }

    /// <summary>
    /// Rebuilds each line from its glyph range, so blanks and newlines appear in the result because
    /// they own glyphs too.
    /// </summary>
    private static string[] LineTexts(TextLayout l, string source) =>
        l.Lines.Select(line => string.Concat(Enumerable.Range(line.FirstGlyph, line.GlyphCount)
            .Select(i => char.ConvertFromUtf32(l.Glyphs[i].CodePoint)))).ToArray();

    [Theory]
    [InlineData("aaaa bbbb cc", 30f, new[] { "aaaa ", "bbbb ", "cc" })]
    [InlineData("如何使用摇杆", 35f, new[] { "如何使", "用摇杆" })]
    [InlineData("abcdefgh", 20f, new[] { "abcd", "efgh" })]
    [InlineData("ab 如何", 25f, new[] { "ab 如", "何" })]
    [InlineData("a\n\nb\n", 100f, new[] { "a\n", "\n", "b\n", "" })]
    [InlineData("hi    there", 20f, new[] { "hi    ", "ther", "e" })]
    public void Lines_break_at_blanks_around_wide_characters_or_inside_overlong_words(string text, float width, string[] expected)
    {
        var l = Lay(text, new Rect(0, 0, width, 1000));
        // Trailing blanks may hang over the edge: "hi    " is 30 wide in a box of 20 and stays
        // whole. "there" needs 25, so it is split after four letters. A newline belongs to the
        // line it ends, and one at the end of the text opens an empty last line.
        Assert.Equal(expected, LineTexts(l, text));
    }

    [Fact]
    public void Glyph_boxes_follow_lines_downwards_from_the_top()
    {
        var l = Lay("aaaa bbbb", new Rect(-15, -50, 30, 100));
        // line 0 baseline at top - ascent = 50 - 8; glyph box from baseline - descent, 10 high
        AssertRect(new Rect(-15, 40, 5, 10), l.Glyphs[0].Rect);
        AssertRect(new Rect(-10, 40, 5, 10), l.Glyphs[1].Rect);
        var b = l.Glyphs[5];
        Assert.Equal('b', b.CodePoint);
        Assert.Equal(1, b.Line);
        AssertRect(new Rect(-15, 30, 5, 10), b.Rect);
        Assert.Equal(32, b.Baseline);
        Assert.False(l.Glyphs[4].Visible);
        Assert.Equal(20, l.Lines[0].Width); // the trailing blank does not count
    }

    [Theory]
    [InlineData(Alignment.UpperLeft, 0f, 30f)]
    [InlineData(Alignment.MiddleCenter, 10f, 20f)]
    [InlineData(Alignment.LowerRight, 20f, 10f)]
    public void Alignment_places_the_block(Alignment alignment, float x, float top)
    {
        var l = Lay("ab", new Rect(0, 0, 30, 30), new TextSettings(Font.Default, 10, Alignment: alignment));
        // The block is 10 x 10 in a box of 30 x 30, leaving 20 spare each way: centring uses 10 of
        // it, and lower right all of it.
        Assert.Equal(x, l.Glyphs[0].Rect.X, 3);
        Assert.Equal(top, l.Glyphs[0].Rect.Top, 3);
    }

    [Fact]
    public void Lines_below_the_box_are_dropped_unless_kept()
    {
        var box = new Rect(0, 0, 10, 25);
        var truncated = Lay("ab cd ef", box);
        Assert.True(truncated.Truncated);
        // Three lines need 30 but the box is 25 high, so the third goes. Its "e", at source index
        // 6, then maps to -1.
        Assert.Equal(2, truncated.Lines.Count);
        Assert.Equal(-1, truncated.GlyphOfSource(6));

        var kept = Lay("ab cd ef", box, new TextSettings(Font.Default, 10, KeepOutside: true));
        Assert.False(kept.Truncated);
        Assert.Equal(3, kept.Lines.Count);
        // The third line's bottom lies 30 below the top edge at 25.
        Assert.Equal(-5, kept.Glyphs[6].Rect.Y, 3);
    }

    [Theory]
    [InlineData("abcd", 40f, 100f, 20f)] // width-bound: 4 chars x size/2 <= 40
    [InlineData("abcd", 400f, 15f, 15f)] // height-bound
    [InlineData("abcdefghijklmnopqrstuvwxyz", 10f, 10f, 10f)] // never below the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string text, float w, float h, float expected)
    {
        // Overflow keeps the text on one line, so width limits the size; wrapped, "abcd" could
        // grow by breaking into two lines.
        var s = new TextSettings(Font.Default, 30, BestFit: true, MinSize: 10, MaxSize: 40, HorizontalOverflow: HorizontalOverflow.Overflow);
        Assert.Equal(expected, Lay(text, new Rect(0, 0, w, h), s).FontSize);
    }

    [Fact]
    public void Size_tags_set_line_heights_and_line_spacing_spreads_lines()
    {
        var l = Lay("<size=20>A</size>\nb", new Rect(0, 0, 100, 100), new TextSettings(Font.Default, 10, LineSpacing: 1.5f));
        Assert.Equal(20, l.Glyphs[0].Size);
        Assert.Equal(84, l.Lines[0].Baseline, 3); // 100 - ascent of 20
        Assert.Equal(70, l.Lines[1].Top, 3); // 20 x 1.5 below the top
        // Spacing stretches the step to the next line, 20 x 1.5 = 30, but not the last line's own
        // height of 10.
        Assert.Equal(40, l.ContentHeight, 3);
    }

    [Fact]
    public void Source_map_skips_markup_and_points_characters_at_their_glyphs()
    {
        const string text = "<b>x</b> <a href=u>yz</a>";
        var l = Lay(text, new Rect(0, 0, 100, 100));
        var map = Enumerable.Range(0, text.Length).Select(l.GlyphOfSource).ToArray();
        // Characters inside tags map to -1, while the blank at index 8 has a glyph of its own.
        Assert.Equal([-1, -1, -1, 0, -1, -1, -1, -1, 1], map[..9]);
        Assert.Equal(2, l.GlyphOfSource(text.IndexOf('y')));
        Assert.Equal(3, l.GlyphOfSource(text.IndexOf('z')));
        Assert.Equal((2, 2), (l.Links[0].FirstChar, l.Links[0].CharCount));
        Assert.Equal(FontStyle.Bold, l.Glyphs[0].Style);
        Assert.Equal(0, l.Glyphs[2].Link);
    }

    [Fact]
    public void Preferred_size_is_the_longest_line_and_the_wrapped_height()
    {
        var scratch = new TextLayout();
        var s = new TextSettings(Font.Default, 10);
        Assert.Equal(new Vector2(45, 10), TextLayoutEngine.PreferredSize("aaaa bbbb", s, null, HeadlessTextMeasurer.Instance, scratch));
        // The width limit changes only the height: the text wraps into two lines, but the reported
        // width stays that of the unwrapped line, 9 x 5 = 45. A null limit means no wrapping.
        Assert.Equal(new Vector2(45, 20), TextLayoutEngine.PreferredSize("aaaa bbbb", s, 30, HeadlessTextMeasurer.Instance, scratch));
    }

    [Fact]
    public void Surrogate_pairs_make_one_glyph()
    {
        var l = Lay("a😀b", new Rect(0, 0, 100, 100));
        Assert.Equal(3, l.Glyphs.Count);
        Assert.Equal(0x1F600, l.Glyphs[1].CodePoint);
        // Index 2 is the second half of the pair and leads to the same glyph as the first half.
        Assert.Equal(1, l.GlyphOfSource(2));
    }
}
