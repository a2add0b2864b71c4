namespace TeloVarin.Platform.UI;

/// <summary>How a text is laid out. Sizes in canvas units.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    FontStyle Style = FontStyle.Normal,
    float LineSpacing = 1f,
    Alignment Alignment = Alignment.UpperLeft,
    HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Wrap,
    VerticalOverflow VerticalOverflow = VerticalOverflow.Truncate,
    bool BestFit = false,
    float MinSize = 10,
    float MaxSize = 40,
    bool RichText = true,
    bool KeepOutside = false);
