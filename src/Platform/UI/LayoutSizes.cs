using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// What a child asks of a layout group: its minimum, preferred and flexible sizes per axis, and its
/// current size (used on an axis the group does not control).
/// </summary>
public readonly record struct LayoutSizes(Vector2 Min, Vector2 Preferred, Vector2 Flexible, Vector2 Current)
{
    public static LayoutSizes Fixed(Vector2 size) => new(size, size, Vector2.Zero, size);
}
