/*
 * Places the children of a row, column or grid and works out the size such a container asks for,
 * from the arguments alone. Linear and LinearSize share one path for rows and columns by reading
 * the axes, along and cross, through Get. Linear settles the sizes first, parks them in the output
 * span, then reads them back in a second loop that places the children. Grid takes its columns
 * from GridColumns, and GridSize uses the same rule for its rows. Offsets run from the top-left
 * and are flipped to y up when a Rect is built.
 */
using System.Numerics;

namespace TeloVarin.Platform.UI;

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    /// <summary>
    /// An upper bound on the rows: cells still fill row by row, so 5 cells with a count of 4 give 2
    /// columns and 3 rows.
    /// </summary>
    FixedRowCount,
}

/// <summary>Settings of a row or column layout.</summary>
public readonly record struct LinearLayoutSettings(
    bool Vertical,
    Padding Padding,
    float Spacing,
    Alignment ChildAlignment,
    bool ControlWidth,
    bool ControlHeight,
    bool ExpandWidth,
    bool ExpandHeight);

/// <summary>Settings of a grid layout: cells filled row by row from the upper-left corner.</summary>
public readonly record struct GridLayoutSettings(
    Padding Padding,
    Vector2 CellSize,
    Vector2 Spacing,
    Alignment ChildAlignment,
    GridConstraint Constraint,
    int ConstraintCount);

/// <summary>
/// The arithmetic of layout groups. Output rectangles are relative to the parent's bottom-left
/// corner, y up; children are placed from the top (columns) or the left (rows).
/// </summary>
public static class LayoutMath
{
    /// <summary>
    /// The output span needs room for one rectangle per item, in item order; with no items it is
    /// left untouched.
    /// </summary>
    public static void Linear(in LinearLayoutSettings s, Vector2 parentSize, ReadOnlySpan<LayoutSizes> items, Span<Rect> output)
    {
        var n = items.Length;
        if (n == 0)
            return;
        var vertical = s.Vertical;
        var along = vertical ? 1 : 0;
        var cross = 1 - along;
        var controlAlong = vertical ? s.ControlHeight : s.ControlWidth;
        var controlCross = vertical ? s.ControlWidth : s.ControlHeight;
        var expandAlong = vertical ? s.ExpandHeight : s.ExpandWidth;
        var expandCross = vertical ? s.ExpandWidth : s.ExpandHeight;
        var padStart = vertical ? s.Padding.Top : s.Padding.Left;
        var padSum = vertical ? s.Padding.Vertical : s.Padding.Horizontal;
        var crossPadStart = vertical ? s.Padding.Left : s.Padding.Top;
        var crossPadSum = vertical ? s.Padding.Horizontal : s.Padding.Vertical;
        var innerAlong = Get(parentSize, along) - padSum;
        var innerCross = Get(parentSize, cross) - crossPadSum;
        var spacingTotal = s.Spacing * (n - 1);
        // Room for the children once padding and gaps are taken off; negative when the parent is
        // too small.
        var available = innerAlong - spacingTotal;

        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (var i = 0; i < n; i++)
        {
            sumMin += Get(items[i].Min, along);
            sumPref += Get(items[i].Preferred, along);
            sumFlex += Flex(items[i], along, expandAlong);
        }

        // sizes along the axis go into output[i].Width temporarily
        float used = 0;
        for (var i = 0; i < n; i++)
        {
            float size;
            if (!controlAlong)
                size = Get(items[i].Current, along);
            else if (available < sumPref)
            {
                // All children shrink by the same fraction between minimum and preferred. Two
                // children of minimum 20 and preferred 60 with 80 available give t = (80 - 40) /
                // (120 - 40) = 0.5, so 40 each. Below the minimum sum t stays 0 and the children
                // overflow; equal sums give 0 instead of a division by zero.
                var t = sumPref > sumMin ? Math.Clamp((available - sumMin) / (sumPref - sumMin), 0f, 1f) : 0f;
                size = Lerp(Get(items[i].Min, along), Get(items[i].Preferred, along), t);
            }
            else
            {
                size = Get(items[i].Preferred, along);
                // Surplus is shared by weight: 100 available, preferred 20 and 20, weights 1 and 3
                // give 35 and 65. Without weights it is left for the alignment.
                if (sumFlex > 0)
                    size += (available - sumPref) * Flex(items[i], along, expandAlong) / sumFlex;
            }

            output[i] = new Rect(0, 0, size, 0);
            used += size;
        }

        var align = vertical ? s.ChildAlignment.FromTop() : s.ChildAlignment.Horizontal();
        var crossAlign = vertical ? s.ChildAlignment.Horizontal() : s.ChildAlignment.FromTop();
        // Overflowing children start at the leading padding whatever the alignment, because a
        // negative leftover counts as 0.
        var pos = padStart + MathF.Max(0, available - used) * align;
        for (var i = 0; i < n; i++)
        {
            var size = output[i].Width;
            float crossSize;
            // Stretching fills the inner size but never goes below the minimum. Otherwise the
            // upper bound is raised to the minimum, since Math.Clamp throws when its maximum is
            // below its minimum.
            if (!controlCross)
                crossSize = Get(items[i].Current, cross);
            else if (expandCross || Get(items[i].Flexible, cross) > 0)
                crossSize = MathF.Max(Get(items[i].Min, cross), innerCross);
            else
                crossSize = Math.Clamp(Get(items[i].Preferred, cross), Get(items[i].Min, cross), MathF.Max(Get(items[i].Min, cross), innerCross));
            var crossPos = crossPadStart + (innerCross - crossSize) * crossAlign;

            // Distances from the top become bottom edges: parent height 100, pos 10 and size 30
            // give Y = 60.
            output[i] = vertical
                ? new Rect(crossPos, parentSize.Y - pos - size, crossSize, size)
                : new Rect(pos, parentSize.Y - crossPos - crossSize, size, crossSize);
            pos += size + s.Spacing;
        }
    }

    /// <summary>Minimum and preferred size of a row or column holding these children.</summary>
    public static (Vector2 Min, Vector2 Preferred) LinearSize(in LinearLayoutSettings s, ReadOnlySpan<LayoutSizes> items)
    {
        // Sizes add up along the axis, while the largest one decides across it. No children leave
        // just the padding.
        var along = s.Vertical ? 1 : 0;
        var cross = 1 - along;
        float minA = 0, prefA = 0, minC = 0, prefC = 0;
        foreach (var it in items)
        {
            minA += Get(it.Min, along);
            prefA += Get(it.Preferred, along);
            minC = MathF.Max(minC, Get(it.Min, cross));
            prefC = MathF.Max(prefC, Get(it.Preferred, cross));
        }

        var spacing = items.Length > 1 ? s.Spacing * (items.Length - 1) : 0;
        var padA = s.Vertical ? s.Padding.Vertical : s.Padding.Horizontal;
        var padC = s.Vertical ? s.Padding.Horizontal : s.Padding.Vertical;
        minA += spacing + padA;
        prefA += spacing + padA;
        minC += padC;
        prefC += padC;
        return s.Vertical
            ? (new Vector2(minC, minA), new Vector2(prefC, prefA))
            : (new Vector2(minA, minC), new Vector2(prefA, prefC));
    }

    /// <summary>Columns a grid uses for <paramref name="count"/> cells inside <paramref name="width"/>.</summary>
    public static int GridColumns(in GridLayoutSettings s, float width, int count)
    {
        if (count <= 0)
            return 1;
        switch (s.Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, s.ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Rounds up in whole numbers: 7 cells in 3 rows need (7 + 3 - 1) / 3 = 3 columns.
                return Math.Max(1, (count + Math.Max(1, s.ConstraintCount) - 1) / Math.Max(1, s.ConstraintCount));
            default:
                var inner = width - s.Padding.Horizontal;
                var step = s.CellSize.X + s.Spacing.X;
                // There is one gap fewer than columns, so a gap is added before dividing: inner
                // width 320, cells of 100 and gaps of 10 give 330 / 110 = 3. The 0.001 keeps an
                // exact fit from losing a column to rounding.
                var fit = step > 0 ? (int)MathF.Floor((inner + s.Spacing.X + 0.001f) / step) : count;
                return Math.Clamp(fit, 1, count);
        }
    }

    public static void Grid(in GridLayoutSettings s, Vector2 parentSize, int count, Span<Rect> output)
    {
        if (count == 0)
            return;
        // Fixed columns beyond the cell count would widen the block with empty columns and shift
        // its alignment.
        var columns = Math.Min(GridColumns(s, parentSize.X, count), count);
        var rows = (count + columns - 1) / columns;
        var blockW = columns * s.CellSize.X + (columns - 1) * s.Spacing.X;
        var blockH = rows * s.CellSize.Y + (rows - 1) * s.Spacing.Y;
        var innerW = parentSize.X - s.Padding.Horizontal;
        var innerH = parentSize.Y - s.Padding.Vertical;
        var startX = s.Padding.Left + (innerW - blockW) * s.ChildAlignment.Horizontal();
        var startTop = s.Padding.Top + (innerH - blockH) * s.ChildAlignment.FromTop();
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var x = startX + col * (s.CellSize.X + s.Spacing.X);
            var top = startTop + row * (s.CellSize.Y + s.Spacing.Y);
            output[i] = new Rect(x, parentSize.Y - top - s.CellSize.Y, s.CellSize.X, s.CellSize.Y);
        }
    }

    /// <summary>Preferred size of a grid for <paramref name="count"/> cells, given its current width.</summary>
    public static Vector2 GridSize(in GridLayoutSettings s, float width, int count)
    {
        // A flexible grid asks for a nearly square shape, 4 columns for 10 cells, while its height
        // below follows the rows at the current width.
        var columns = s.Constraint == GridConstraint.Flexible
            ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)))
            : GridColumns(s, width, count);
        var rowsForWidth = count == 0 ? 0 : (count + GridColumns(s, width, count) - 1) / GridColumns(s, width, count);
        var w = s.Padding.Horizontal + columns * s.CellSize.X + Math.Max(0, columns - 1) * s.Spacing.X;
        var h = s.Padding.Vertical + rowsForWidth * s.CellSize.Y + Math.Max(0, rowsForWidth - 1) * s.Spacing.Y;
        return new Vector2(w, h);
    }

    /// <summary>
    /// Expand gives a child a weight of at least 1; a larger weight of its own is kept.
    /// </summary>
    private static float Flex(in LayoutSizes item, int axis, bool expand)
    {
        var f = Get(item.Flexible, axis);
        return expand ? MathF.Max(f, 1f) : f;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
