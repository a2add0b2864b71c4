using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// One visible character of a parsed rich text: the characters of its source, its style, and the
/// link (anchor tag) it lies in. Size 0 and a null colour mean "the element's own".
/// </summary>
public readonly record struct StyledChar(
    int CodePoint,
    int SourceIndex,
    int SourceLength,
    Color? Color,
    float Size,
    FontStyle Style,
    int Link);
