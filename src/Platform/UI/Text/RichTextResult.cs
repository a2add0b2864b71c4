namespace TeloVarin.Platform.UI;

/// <summary>The reusable outcome of <see cref="RichText.Parse"/>: visible characters in order, and links.</summary>
public sealed class RichTextResult
{
    internal readonly List<StyledChar> CharList = new();
    internal readonly List<RichTextLink> LinkList = new();

    public IReadOnlyList<StyledChar> Chars => CharList;

    public IReadOnlyList<RichTextLink> Links => LinkList;

    /// <summary>The visible text (tags removed).</summary>
    public string VisibleText()
    {
        var sb = new System.Text.StringBuilder(CharList.Count);
        foreach (var c in CharList)
            sb.Append(char.ConvertFromUtf32(c.CodePoint));
        return sb.ToString();
    }

    internal void Clear()
    {
        CharList.Clear();
        LinkList.Clear();
    }
}
