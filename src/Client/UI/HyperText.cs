/*
 * Finds links in the label's text with regular expressions and makes them clickable.
 * OnLayoutRebuilt returns the old links to the pools, matches the patterns again and lets
 * BuildBoxes colour glyphs, collect hit boxes and add underlines. Clicks and the hover check in
 * Update test the local pointer position against those boxes; a click invokes the link's event, on
 * which OnEnable registers OnClickLinkText. A hover change records the index and marks the layout
 * dirty, so that the rebuild paints it. Link ranges count characters of the source text, and
 * GlyphOfSource maps them to glyphs.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// A text that finds links in itself, colours and underlines them per line, and turns a tap on one
/// into <see cref="onClickLink"/> with its address and text; by default the address opens in the
/// in-app browser. On the desktop a link under the mouse is highlighted and shows its address.
/// </summary>
public class HyperText : Label, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Group 1 is the address, which ends at the first white space or closing bracket; group 2 is
    /// the text between the tags, taken as short as possible so that two links in a row stay
    /// separate.
    /// </summary>
    public const string DefaultPattern = "<a href=([^>\\n\\s]+)>(.*?)(</a>)";
    public const string UnderlineText = "￣";
    public const float UnderlineOverhang = 8f;
    public const float UnderlineHeight = 4f;

    public static readonly Color LinkColor = new(75 / 255f, 122 / 255f, 247 / 255f, 1f);

    /// <summary>A hovered link is drawn this much lighter.</summary>
    public static readonly Color HoverColor = new(130 / 255f, 165 / 255f, 255 / 255f, 1f);

    /// <summary>The hit-box lists of the links, reused from build to build.</summary>
    private static readonly ObjectPool<List<Rect>> UIVerticesPool = new(null, l => l.Clear());

    private static readonly ObjectPool<LinkInfo> LinkPool = new(null, null);

    private readonly List<LinkInfo> _links = new();
    private readonly Dictionary<string, Regex> _regexes = new(StringComparer.Ordinal);
    private ClickLinkEvent _onClickLink = new();
    private int _hovered = -1;
    private bool _pointerInside;

    /// <summary>
    /// Patterns run in this order. Where links of two patterns overlap, the colour of the later one
    /// is set last, while hover picks the earlier one.
    /// </summary>
    public List<RegexPattern> linkRegexPattern = new() { new RegexPattern(DefaultPattern, LinkColor, true) };

    public string underline = UnderlineText;

    /// <summary>Shows the address of the link under the mouse; optional.</summary>
    public Label? tooltip;

    public ClickLinkEvent onClickLink
    {
        get => _onClickLink;
        set => _onClickLink = value;
    }

    public IReadOnlyList<LinkInfo> Links => _links;

    /// <summary>The link under the mouse, or -1.</summary>
    public int HoveredLink => _hovered;

    protected override void OnEnable()
    {
        base.OnEnable();
        _onClickLink?.AddListener(OnClickLinkText);
    }

    protected override void OnDisable()
    {
        _onClickLink?.RemoveListener(OnClickLinkText);
        // Also hides the tooltip, which would otherwise go on showing an address after the text is
        // disabled.
        SetHover(-1);
        base.OnDisable();
    }

    public void OnClickLinkText(string link, string content)
    {
        Log.Info("超链接信息：" + link + "\n" + content);
        // only web pages open; file: and script addresses of a text stay closed
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            BrowserLoader.OpenBrowserPanel(string.Empty, link);
        else
            Log.Warning("HyperText: not a web address, not opened: " + link);
    }

    protected override void OnLayoutRebuilt(TextLayout layout)
    {
        foreach (var link in _links)
        {
            UIVerticesPool.Release(link.Boxes);
            // The list is back in its own pool and may go to another link, so the pooled link must
            // not keep hold of it.
            link.Boxes = null!;
            LinkPool.Release(link);
        }

        _links.Clear();
        if (layout.Glyphs.Count == 0)
            return;
        Log.Info("TryAddMatchLink :    linkRegexPattern : " + linkRegexPattern.Count);
        foreach (var pattern in linkRegexPattern)
        {
            var regex = RegexOf(pattern.pattern);
            for (var match = regex.Match(Text); match.Success; match = match.NextMatch())
            {
                // an empty match covers no character: nothing to click
                if (match.Length == 0)
                    continue;
                Color? color = pattern.overwriteColor ? pattern.color : null;
                var whole = regex.Match(match.Value);
                if (whole.Success)
                    AddLink(match.Index, match.Length, match.Groups[1].Value, match.Value, color, _onClickLink);
                else
                    AddLink(match.Index, match.Length, null, null, color, _onClickLink);
            }
        }

        foreach (var link in _links)
            BuildBoxes(layout, link);
        // The new text may have fewer links: with index 2 hovered and two links left, ApplyHover
        // would read past the end.
        if (_hovered >= _links.Count)
            _hovered = -1;
        // Runs last so that the hover colour covers the link colour BuildBoxes has just set.
        ApplyHover();
    }

    private Regex RegexOf(string pattern)
    {
        // Each pattern string is parsed once per component, not at every rebuild. Singleline lets
        // the dot match line breaks, so a link's text may run over several lines.
        if (!_regexes.TryGetValue(pattern, out var regex))
            _regexes[pattern] = regex = new Regex(pattern, RegexOptions.Singleline | RegexOptions.CultureInvariant);
        return regex;
    }

    /// <summary>Adds a link over the source range; the range must lie inside the text.</summary>
    protected void AddLink(int startIndex, int length, string? link, string? content, Color? color, ClickLinkEvent? onClick)
    {
        if (onClick is null)
            throw new ArgumentException("onClick");
        if (startIndex < 0 || startIndex > Text.Length - 1)
            throw new ArgumentException("startIndex");
        // The range may end exactly at the end of the text: with 10 characters, start 7 and length
        // 3 pass, length 4 throws.
        if (length <= 0 || startIndex + length > Text.Length)
            throw new ArgumentException("length");
        var info = LinkPool.Get();
        // The list must be in place before Set, which clears it; a reused link comes out of the
        // pool without one.
        info.Boxes = UIVerticesPool.Get();
        _links.Add(info.Set(startIndex, length, link, content, color, onClick));
    }

    /// <summary>
    /// The length comes from the content, which therefore has to be the very characters in the
    /// source text; without a colour the glyphs keep their own.
    /// </summary>
    protected void AddLink(int startIndex, string link, string content, ClickLinkEvent onClick) =>
        AddLink(startIndex, content.Length, link, content, null, onClick);

    protected void CleanLink()
    {
        _links.Clear();
        linkRegexPattern.Clear();
    }

    /// <summary>Boxes over exactly the visible characters of the link, one per line, and an underline under each.</summary>
    private void BuildBoxes(TextLayout layout, LinkInfo link)
    {
        var line = -1;
        for (var s = link.StartIndex; s < link.StartIndex + link.Length; s++)
        {
            var g = layout.GlyphOfSource(s);
            if (g < 0 || !layout.Glyphs[g].Visible)
                continue;
            var glyph = layout.Glyphs[g];
            if (link.OverwriteColor)
                SetGlyphColor(g, link.Color);
            if (glyph.Line != line || link.Boxes.Count == 0)
            {
                link.Boxes.Add(glyph.Rect);
                line = glyph.Line;
            }
            else
            {
                link.Boxes[^1] = link.Boxes[^1].Union(glyph.Rect);
            }
        }

        // A box from X 20 to 100 with its bottom at 50 gets an underline from 12 to 108, between
        // 46 and 50. Links without a colour of their own are underlined in LinkColor.
        foreach (var box in link.Boxes)
            AddDecoration(Rect.FromEdges(box.X - UnderlineOverhang, box.Y - UnderlineHeight, box.Right + UnderlineOverhang, box.Y), link.Color);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Log.Info("HyperText : OnPointerClick  " + _links.Count);
        var local = RectTransform.ScreenToLocal(eventData.Position);
        foreach (var link in _links)
        {
            // The loop goes on after a hit, so overlapping links each get the click.
            if (link.Callback is null || !Hits(link, local))
                continue;
            var run = Text.Substring(link.StartIndex, link.Length);
            link.Callback.Invoke(link.Link ?? run, link.Text ?? run);
        }
    }

    private static bool Hits(LinkInfo link, Vector2 local)
    {
        foreach (var box in link.Boxes)
        {
            // Right and top edges are left out, so a point on the border of two touching boxes
            // belongs to one of them only.
            if (local.X >= box.X && local.X < box.Right && local.Y >= box.Y && local.Y < box.Top)
                return true;
        }

        return false;
    }

    public void OnPointerEnter(PointerEventData eventData) => _pointerInside = true;

    public void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        SetHover(-1);
    }

    protected override void Update()
    {
        base.Update();
        if (!_pointerInside)
            return;
        var input = Platform.Input.InputSystem.Of(Engine);
        // The position is read every frame, so the hover stays right when the text changes under a
        // still mouse.
        var local = RectTransform.ScreenToLocal(input.MousePosition);
        var hit = -1;
        // Stops at the first link hit, as only one can be highlighted.
        for (var i = 0; i < _links.Count && hit < 0; i++)
        {
            if (Hits(_links[i], local))
                hit = i;
        }

        SetHover(hit);
        if (hit >= 0)
            input.RequestCursor(Platform.Input.CursorShape.Hand);
    }

    private void SetHover(int link)
    {
        // Update calls this every frame while the pointer is inside; without the return each call
        // would mark the layout dirty.
        if (link == _hovered)
            return;
        _hovered = link;
        SetLayoutDirty();
        if (tooltip is not null)
        {
            tooltip.SceneObject.SetActive(link >= 0);
            if (link >= 0)
                tooltip.Text = _links[link].Link ?? string.Empty;
        }
    }

    private void ApplyHover()
    {
        if (_hovered < 0)
            return;
        var layout = Layout;
        var link = _links[_hovered];
        for (var s = link.StartIndex; s < link.StartIndex + link.Length; s++)
        {
            var g = layout.GlyphOfSource(s);
            if (g >= 0 && layout.Glyphs[g].Visible)
                SetGlyphColor(g, HoverColor);
        }
    }
}
