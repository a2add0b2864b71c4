using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>Children in one row or column, with spacing; see <see cref="HorizontalLayoutGroup"/> and <see cref="VerticalLayoutGroup"/>.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ControlChildWidth { get; set; } = true;

    public bool ControlChildHeight { get; set; } = true;

    public bool ExpandChildWidth { get; set; }

    public bool ExpandChildHeight { get; set; }

    protected abstract bool Vertical { get; }

    internal override (bool Width, bool Height) ControlsSize => (ControlChildWidth, ControlChildHeight);

    private LinearLayoutSettings Settings => new(Vertical, Padding, Spacing, ChildAlignment,
        ControlChildWidth, ControlChildHeight, ExpandChildWidth, ExpandChildHeight);

    internal override void Arrange(Vector2 parentSize, ReadOnlySpan<LayoutSizes> children, Span<Rect> output) =>
        LayoutMath.Linear(Settings, parentSize, children, output);

    internal override (Vector2 Min, Vector2 Preferred) Measure(float currentWidth, ReadOnlySpan<LayoutSizes> children) =>
        LayoutMath.LinearSize(Settings, children);
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children one under the other, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}
