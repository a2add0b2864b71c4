/*
 * Extends Label with links that can be drawn and tapped, and tests it on a text whose first link
 * wraps. Each time the text is laid out, OnLayoutRebuilt turns every link's glyphs into one box
 * per line, colours and underlines them and refills Links. LinkAt later tests a point against
 * those boxes, so its answers reflect the latest layout and need a frame to have run after the
 * text is set.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

/// <summary>A label that colours its anchor-tag links, underlines each line of them and reports which link a tap hits.</summary>
public sealed class LinkLabel : Label
{
    public static readonly Color LinkColor = Color.FromBytes(75, 122, 247);

    public List<(string Href, List<Rect> Boxes)> Links { get; } = new();

    /// <summary>
    /// The point is converted to the label's own space, where the glyph boxes lie. The underline's
    /// overhang is not part of a box, so a tap there hits nothing; null means no link.
    /// </summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        var local = RectTransform.ScreenToLocal(screenPoint);
        foreach (var (href, boxes) in Links)
        {
            if (boxes.Exists(b => b.Contains(local)))
                return href;
        }

        return null;
    }

    protected override void OnLayoutRebuilt(TextLayout layout)
    {
        // Layout can run again on the same label, and without this the old links would stay in the
        // list and answer taps at outdated positions.
        Links.Clear();
        foreach (var link in layout.Links)
        {
            var boxes = new List<Rect>();
            // Matches no real line, so the first glyph opens a box and boxes[^1] below has
            // something to extend.
            var line = -1;
            // The second bound stops a link whose character range runs past the glyphs that were
            // laid out from reading beyond the list.
            for (var g = link.FirstChar; g < link.FirstChar + link.CharCount && g < layout.Glyphs.Count; g++)
            {
                var glyph = layout.Glyphs[g];
                SetGlyphColor(g, LinkColor);
                if (glyph.Line != line)
                {
                    boxes.Add(glyph.Rect);
                    line = glyph.Line;
                }
                else
                {
                    boxes[^1] = boxes[^1].Union(glyph.Rect);
                }
            }

            foreach (var b in boxes)
                AddDecoration(new Rect(b.X - 8, b.Y - 4, b.Width + 16, 4), LinkColor);
            Links.Add((link.Href, boxes));
        }
    }
}

public class LinkLabelTests
{
    /// <summary>
    /// Six glyphs of 10 fill the width of 60. In local space, centred on the label, c to f cover x
    /// -10..30 on the top line and g to h cover -30..-10 on the next.
    /// </summary>
    [Fact]
    public void Links_are_coloured_underlined_per_line_and_hit_by_taps()
    {
        using var ui = new UiStage();
        var label = ui.Element<LinkLabel>("Notice", 500, 500, 60, 100); // 470..530 x 450..550
        label.FontSize = 20; // Latin glyphs 10 wide, lines 20 high
        label.Text = "ab<a href=https://a.test>cdefgh</a>i <a href=https://b.test>jk</a>";
        ui.Frame();

        // lines: "abcdef" | "ghi jk": the first link wraps, the second ends the second line
        Assert.Equal(["https://a.test", "https://b.test"], label.Links.Select(l => l.Href));
        var a = label.Links[0].Boxes;
        Assert.Equal([Rect.FromEdges(-10, 30, 30, 50), Rect.FromEdges(-30, 10, -10, 30)], a);
        // Two underlines for the wrapped link and one for the other.
        Assert.Equal(3, label.Decorations.Count);
        Assert.Equal(Rect.FromEdges(-18, 26, 38, 30), label.Decorations[0].Rect); // 8 beyond each end, 4 high below
        // Glyph indexes count visible characters and not the tags: 2 is the c that opens the first
        // link, 0 is the plain a.
        Assert.Equal(LinkLabel.LinkColor, label.GlyphColor(2));
        Assert.Equal(label.Color, label.GlyphColor(0));

        Assert.Equal("https://a.test", label.LinkAt(new Vector2(495, 540)));
        Assert.Equal("https://a.test", label.LinkAt(new Vector2(475, 520)));
        Assert.Null(label.LinkAt(new Vector2(475, 540))); // over "a"
        Assert.Equal("https://b.test", label.LinkAt(new Vector2(515, 520)));
    }
}
