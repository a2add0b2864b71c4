using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>A filled rectangle a label draws over its glyphs (an underline, say), in local space.</summary>
public readonly record struct TextDecoration(Rect Rect, Color Color);
