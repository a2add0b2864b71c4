using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>Places the element's active children (those not ignoring layout) every layout pass.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Child rectangles relative to the parent's lower-left corner, for the given child sizes.</summary>
    internal abstract void Arrange(Vector2 parentSize, ReadOnlySpan<LayoutSizes> children, Span<Rect> output);

    /// <summary>Minimum and preferred size of the group for these children (width known from the last pass).</summary>
    internal abstract (Vector2 Min, Vector2 Preferred) Measure(float currentWidth, ReadOnlySpan<LayoutSizes> children);

    /// <summary>Whether the group sets the children's width and height (otherwise it only positions them).</summary>
    internal abstract (bool Width, bool Height) ControlsSize { get; }
}
