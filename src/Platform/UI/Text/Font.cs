namespace TeloVarin.Platform.UI;

/// <summary>
/// A font by name. The renderer and the text measurer resolve the name to a real face; the
/// default font is the one with the CJK coverage the interface needs.
/// </summary>
public sealed class Font
{
    public static readonly Font Default = new("default");

    public Font(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public override string ToString() => Name;
}
