/*
 * Checks how rich text markup is parsed into visible characters, and how marked-up text is cut
 * short. RichText.Parse yields one entry per visible character, carrying its style, its link
 * number and its index in the source, and the tests read these back. Truncate works on the source
 * string instead and returns markup again.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

public class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<size=38><b>如何使用摇杆</b></size>\n<size=30>使用</size>", "如何使用摇杆\n使用")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    // malformed: kept as plain text, never swallowed
    [InlineData("<b>never closed", "<b>never closed")]
    [InlineData("stray </b> close", "stray </b> close")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("<b>unterminated <i", "<b>unterminated <i")]
    // crossed nesting: the inner tag that is skipped over stays visible, the outer pair still applies
    [InlineData("<b><i>x</b></i>", "<i>x</i>")]
    public void Visible_text_drops_only_well_formed_tags(string source, string visible)
    {
        // A tag disappears only as half of a valid pair. In the crossed case </b> closes <b> over
        // the open <i>, so <i> becomes text, and the later </i> finds nothing to close and stays
        // too.
        Assert.Equal(visible, RichText.Parse(source).VisibleText());
    }

    [Fact]
    public void Rich_text_off_keeps_every_character()
    {
        Assert.Equal("<b>x</b>", RichText.Parse("<b>x</b>", richText: false).VisibleText());
    }

    [Fact]
    public void Nested_styles_combine_and_unwind()
    {
        // Size 0 and a null colour mean that no tag set them, so the caller's defaults apply. The
        // two end at different places: "e" has lost the size but still has the colour.
        var r = RichText.Parse("a<color=#00FF0080><size=20>b<b>c<i>d</i></b></size>e</color>f");
        var chars = r.Chars;
        Assert.Equal("abcdef", r.VisibleText());
        Assert.Null(chars[0].Color);
        Assert.Equal(0, chars[0].Size);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), chars[1].Color);
        Assert.Equal(20, chars[1].Size);
        Assert.Equal(FontStyle.Normal, chars[1].Style);
        Assert.Equal(FontStyle.Bold, chars[2].Style);
        Assert.Equal(FontStyle.BoldAndItalic, chars[3].Style);
        Assert.Equal(0, chars[4].Size);
        Assert.NotNull(chars[4].Color);
        Assert.Null(chars[5].Color);
        // Indices count markup: "a" is 0, the colour tag takes 17 characters and the size tag 9,
        // so "b" sits at 1 + 17 + 9 = 27.
        Assert.Equal([0, 27, 31, 35, 51, 60], chars.Select(c => c.SourceIndex));
    }

    [Fact]
    public void Anchor_tags_are_hidden_and_reported_as_links()
    {
        const string source = "see <a href=https://x.test/p>两字</a> and <a href=\"b\">c</a>";
        var r = RichText.Parse(source);
        Assert.Equal("see 两字 and c", r.VisibleText());
        Assert.Equal(2, r.Links.Count);
        var first = r.Links[0];
        Assert.Equal("https://x.test/p", first.Href);
        Assert.Equal(4, first.SourceStart);
        // SourceStart and SourceEnd cover both tags, with the end exclusive, whereas FirstChar and
        // CharCount count visible characters only.
        Assert.Equal("<a href=https://x.test/p>两字</a>", source[first.SourceStart..first.SourceEnd]);
        Assert.Equal((4, 2), (first.FirstChar, first.CharCount));
        Assert.Equal("b", r.Links[1].Href);
        // Link is an index into Links, or -1 outside any link.
        Assert.Equal([-1, -1, -1, -1, 0, 0, -1, -1, -1, -1, -1, 1], r.Chars.Select(c => c.Link));
    }

    [Theory]
    [InlineData("<b>hello</b> world", 3, "<b>hel</b>")]
    [InlineData("<b>hello</b> world", 5, "<b>hello</b>")]
    [InlineData("<b>hello</b> world", 7, "<b>hello</b> w")]
    [InlineData("<color=#FF0000><size=20>ab</size>c</color>", 1, "<color=#FF0000><size=20>a</size></color>")]
    [InlineData("<b>hi</b>", 0, "")]
    [InlineData("<b>hi", 2, "<b")]
    [InlineData("plain", 99, "plain")]
    public void Truncate_keeps_markup_and_closes_open_tags(string source, int count, string expected)
    {
        // The count is in visible characters, and tags still open at the cut are closed innermost
        // first. The unclosed <b> in "<b>hi" is plain text, so its own characters use up the count
        // and 2 leaves "<b". A count of 0 gives no tags at all, and one past the end returns the
        // whole text.
        Assert.Equal(expected, RichText.Truncate(source, count));
    }
}
