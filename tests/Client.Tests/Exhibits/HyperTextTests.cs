/*
 * Checks the HyperText label: which parts of a text become links, their boxes, colours and
 * underlines, and what a tap or a hovering mouse does. It also covers the filter on addresses and
 * the object pool. Text builds a label of known size on a canvas and collects its link events in
 * _clicks. Tests name a character by its index in the marked-up source, which Layout maps to a
 * visible glyph and then to a screen point. Input is scripted and takes effect only when the stage
 * steps.
 */
using System.Numerics;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Exhibits;

[Collection(NetStaticsCollection.Name)] // the link pools are process-wide
public sealed class HyperTextTests : IDisposable
{
    private readonly TestStage _stage = new(0.02);
    private readonly ScriptedInputSource _input = new() { ScreenSize = new Vector2(1920, 1080), MousePresent = false };
    private readonly List<(string Link, string Text)> _clicks = new();

    public HyperTextTests() => InputSystem.Attach(_stage.Engine, _input);

    public void Dispose() => _stage.Dispose();

    /// <summary>A text centred at (500, 500), 60 wide: Latin glyphs 10 wide and lines 20 high, six to a line.</summary>
    private HyperText Text(string text, float width = 60)
    {
        var canvas = _stage.Add<Canvas>("Canvas");
        var obj = _stage.Create("Notice", canvas.Transform);
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(500, 500), new Vector2(width, 100));
        var label = obj.AddComponent<HyperText>();
        label.FontSize = 20;
        label.Text = text;
        label.onClickLink.AddListener((l, t) => _clicks.Add((l, t)));
        // Links, boxes and glyphs are read right after this returns, so the frame that lays out
        // the text has to run here.
        _stage.Step();
        return label;
    }

    private void Tap(HyperText label, int sourceIndex)
    {
        // The source index counts the characters of the tags too, so it must be mapped to a glyph
        // before a position can be taken.
        var glyph = label.Layout.Glyphs[label.Layout.GlyphOfSource(sourceIndex)];
        var at = label.RectTransform.LocalToScreen(glyph.Rect.Center);
        _input.TouchDown(0, at);
        _stage.Step();
        // Press and release go into separate frames, so that the label sees a press first and then
        // a click.
        _input.TouchUp(0);
        _stage.Step();
    }

    [Fact]
    public void ATapOnEitherCharacterOfALinkRaisesItsAddressAndRun()
    {
        const string text = "<a href=https://a.test>cd</a>";
        var label = Text(text);
        var link = Assert.Single(label.Links);
        Assert.Equal("https://a.test", link.Link);
        // Text holds the whole match with its tags, not just the visible "cd".
        Assert.Equal(text, link.Text);
        Tap(label, text.IndexOf('c'));
        Tap(label, text.IndexOf('d'));
        Assert.Equal([("https://a.test", text), ("https://a.test", text)], _clicks);
        var logs = _stage.Logs.Select(l => l.Text).ToList();
        Assert.Contains("超链接信息：https://a.test\n" + text, logs);
        Assert.Contains("HyperText : OnPointerClick  1", logs);
        Assert.Contains("TryAddMatchLink :    linkRegexPattern : 1", logs);
    }

    [Fact]
    public void ThePointerAsksForTheHandOnlyWhileOverALink()
    {
        const string text = "ab<a href=https://a.test>cd</a>";
        var label = Text(text);
        var input = InputSystem.Of(_stage.Engine);
        // The scripted source starts without a mouse, and the pointer shape depends on one
        // hovering.
        _input.MousePresent = true;
        Vector2 At(char c) => label.RectTransform.LocalToScreen(label.Layout.Glyphs[label.Layout.GlyphOfSource(text.IndexOf(c))].Rect.Center);

        // The points alternate between link and no link, so each step needs a real change of
        // shape. The last one lies outside the label altogether.
        foreach (var (where, shape) in new[]
        {
            (At('c'), CursorShape.Hand),
            (At('a'), CursorShape.Arrow),
            (At('d'), CursorShape.Hand),
            (new Vector2(100, 100), CursorShape.Arrow),
        })
        {
            _input.MoveMouse(where);
            _stage.Step(2);
            Assert.Equal(shape, input.CursorShape);
        }
    }

    [Fact]
    public void ALinkCoversExactlyItsVisibleCharactersNotTheOneBeforeItsTag()
    {
        const string text = "ab<a href=x.test>cd</a>";
        var label = Text(text);
        var box = Assert.Single(Assert.Single(label.Links).Boxes);
        // Source index 1 is the "b" directly before the tag. It must keep the text colour, and the
        // link's box may start only at its right edge. Two glyphs of 10 make the box 20 wide.
        var b = label.Layout.Glyphs[label.Layout.GlyphOfSource(1)];
        Assert.Equal(label.Color, label.GlyphColor(label.Layout.GlyphOfSource(1)));
        Assert.Equal(HyperText.LinkColor, label.GlyphColor(label.Layout.GlyphOfSource(text.IndexOf('c'))));
        Assert.True(box.X >= b.Rect.Right);
        Assert.Equal(20, box.Width);
    }

    [Fact]
    public void AWrappedLinkGetsABoxAndAnUnderlineOnEachLine()
    {
        var label = Text("ab<a href=https://a.test>cdefgh</a>i");
        var boxes = Assert.Single(label.Links).Boxes;
        // Six glyphs fit a line, so the text breaks into "abcdef" and "ghi". Coordinates start at
        // the label's centre, and the lines begin at x = -30. On the first line the link follows
        // two glyphs, from -10 to 30; on the second, "gh" covers -30 to -10.
        Assert.Equal([Rect.FromEdges(-10, 30, 30, 50), Rect.FromEdges(-30, 10, -10, 30)], boxes);
        Assert.Equal(2, label.Decorations.Count);
        // An underline reaches 8 beyond its box on both sides and lies in the 4 units below it:
        // the box from -10 to 30 with its bottom at 30 gives -18 to 38 and 26 to 30.
        Assert.Equal(Rect.FromEdges(-18, 26, 38, 30), label.Decorations[0].Rect);
        Assert.Equal(Rect.FromEdges(-38, 6, -2, 10), label.Decorations[1].Rect);
    }

    [Fact]
    public void OfTwoLinksOnOneLineATapFiresOnlyTheOneHit()
    {
        const string text = "<a href=https://a.test>ab</a> <a href=https://b.test>cd</a>";
        // A width of 200 keeps the five visible characters on one line, so only the horizontal
        // position decides which link is hit.
        var label = Text(text, 200);
        Assert.Equal(2, label.Links.Count);
        Tap(label, text.IndexOf('d'));
        Assert.Equal("https://b.test", Assert.Single(_clicks).Link);
    }

    [Theory]
    [InlineData("plain text only", 0)]
    [InlineData("a < b <a href=https://a.test>c</a>", 1)]
    [InlineData("5 <a-b> <a href=https://a.test>c</a>", 1)]
    public void TextWithoutATagHasNoLinkAndALoneLessThanIsText(string text, int links)
    {
        var label = Text(text, 600);
        Assert.Equal(links, label.Links.Count);
        if (links == 1)
        {
            var c = label.Layout.GlyphOfSource(text.LastIndexOf('c'));
            Assert.Equal(label.Layout.Glyphs[c].Rect.Width, label.Links[0].Boxes[0].Width);
        }

        // The first character is outside a link in every row. The click is still logged with the
        // number of links, but no link event may follow.
        Tap(label, 0);
        Assert.Empty(_clicks);
        Assert.Contains(_stage.Logs, l => l.Text == "HyperText : OnPointerClick  " + links);
    }

    [Fact]
    public void APatternWithoutOverwriteKeepsTheTextColourButIsUnderlinedInLinkColour()
    {
        var label = Text(string.Empty, 600);
        // The pattern is swapped before the tagged text is set, so matching uses the new one.
        // White appears in neither assertion: the glyph keeps the label's colour and the underline
        // takes LinkColor.
        label.linkRegexPattern[0] = new RegexPattern(HyperText.DefaultPattern, Color.White, false);
        label.Text = "<a href=https://a.test>cd</a>";
        _stage.Step();
        Assert.Equal(label.Color, label.GlyphColor(0));
        Assert.Equal(HyperText.LinkColor, Assert.Single(label.Decorations).Color);
    }

    [Fact]
    public void AnEmptyMatchIsSkipped()
    {
        var label = Text(string.Empty, 600);
        // On "abxxc" this pattern also matches with zero length, for example before "a". Only the
        // run "xx" may become a link, hence a single link of length 2.
        label.linkRegexPattern[0] = new RegexPattern("x*", HyperText.LinkColor, true);
        label.Text = "abxxc";
        _stage.Step();
        Assert.Equal(2, Assert.Single(label.Links).Length);
        _stage.AssertNoExceptions();
    }

    [Theory]
    [InlineData("https://a.test/page", true)]
    [InlineData("http://a.test/page", true)]
    [InlineData("file:///etc/hosts", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyWebAddressesGoToTheBrowser(string address, bool opened)
    {
        var label = Text(string.Empty);
        label.OnClickLinkText(address, "x");
        // The scene has no browser, so this log line is the sign that an address passed the filter
        // and got as far as the loader.
        Assert.Equal(opened, _stage.Logs.Any(l => l.Text == "BrowserLoader: no browser in this scene"));
    }

    [Fact]
    public void ThePoolHandsBackReleasedElementsAndRefusesAnElementReleasedTwice()
    {
        var pool = new ObjectPool<List<int>>(null, l => l.Clear());
        var a = pool.Get();
        a.Add(1);
        var b = pool.Get();
        pool.Release(a);
        // The second release must log an error and change nothing. Had it been accepted, the same
        // list would be stored twice and could be handed to two users.
        pool.Release(a);
        Assert.Contains(_stage.Logs, l => l.Kind == LogKind.Error && l.Text == ObjectPool<List<int>>.DoubleReleaseText);
        // Two lists were created: a is back in the pool and b is still out.
        Assert.Equal((2, 1, 1), (pool.Count, pool.UnusedCount, pool.UsedCount));
        Assert.Empty(a);
        Assert.Same(a, pool.Get());
        // The pool is empty again after a was taken, so this call has to create a list and must
        // not return b, which is still in use.
        Assert.NotSame(b, pool.Get());
    }
}
