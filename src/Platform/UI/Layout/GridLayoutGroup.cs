/*
 * Lays children out in a grid by passing its properties, gathered afresh into one settings value
 * on each use, to LayoutMath. Arrange fills in the rectangles and Measure reports sizes; both use
 * only the number of children, not their own sizes.
 */
using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>Children in equal cells, row by row from the upper-left corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    internal override (bool Width, bool Height) ControlsSize => (true, true);

    private GridLayoutSettings Settings => new(Padding, CellSize, Spacing, ChildAlignment, Constraint, ConstraintCount);

    internal override void Arrange(Vector2 parentSize, ReadOnlySpan<LayoutSizes> children, Span<Rect> output) =>
        LayoutMath.Grid(Settings, parentSize, children.Length, output);

    internal override (Vector2 Min, Vector2 Preferred) Measure(float currentWidth, ReadOnlySpan<LayoutSizes> children)
    {
        var s = Settings;
        var size = LayoutMath.GridSize(s, currentWidth, children.Length);
        // One column is the narrowest width: horizontal padding of 10 and 100-wide cells give 110.
        // The height is the one computed for currentWidth.
        var min = new Vector2(s.Padding.Horizontal + s.CellSize.X, size.Y);
        return (min, size);
    }
}
