namespace TeloVarin.Platform.UI;

/// <summary>
/// An anchor tag pair found in a rich text: its href value, the source range from the opening
/// tag's "&lt;" to just past the closing tag's "&gt;", and the visible characters it encloses.
/// </summary>
public readonly record struct RichTextLink(string Href, int SourceStart, int SourceEnd, int FirstChar, int CharCount);
