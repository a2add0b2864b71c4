using TeloVarin.Platform.Graphics;

namespace TeloVarin.Client.UI;

/// <summary>A link pattern of a link text: group 1 is the address.</summary>
public sealed class RegexPattern
{
    public string pattern = string.Empty;
    public Color color;
    public bool overwriteColor;

    public RegexPattern()
    {
    }

    public RegexPattern(string regexPattern, Color color, bool overwriteColor)
    {
        pattern = regexPattern;
        this.color = color;
        this.overwriteColor = overwriteColor;
    }
}
