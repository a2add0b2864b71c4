using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>One link of a link text: its source range, address, colour, callback and hit boxes (one per line).</summary>
public sealed class LinkInfo
{
    public int StartIndex;
    public int Length;
    public string? Link;
    public string? Text;
    public Color Color;
    public bool OverwriteColor;
    public ClickLinkEvent? Callback;
    public List<Rect> Boxes = new();

    public LinkInfo()
    {
    }

    public LinkInfo(int start, int length, Color? color, ClickLinkEvent? callback)
        => Set(start, length, null, null, color, callback);

    public LinkInfo(int start, int length, string? link, string? text, Color? color, ClickLinkEvent? callback)
        => Set(start, length, link, text, color, callback);

    public LinkInfo(int start, string link, string text, Color? color, ClickLinkEvent? callback)
        => Set(start, text.Length, link, text, color, callback);

    public LinkInfo(int start, string link, string text, ClickLinkEvent? callback)
        => Set(start, text.Length, link, text, new Color(0, 0, 1, 1), callback);

    /// <summary>Fills a pooled link; a colour given means the link's glyphs take it.</summary>
    public LinkInfo Set(int start, int length, string? link, string? text, Color? color, ClickLinkEvent? callback)
    {
        StartIndex = start;
        Length = length;
        Link = link;
        Text = text;
        Color = color ?? HyperText.LinkColor;
        OverwriteColor = color.HasValue;
        Callback = callback;
        Boxes.Clear();
        return this;
    }
}
