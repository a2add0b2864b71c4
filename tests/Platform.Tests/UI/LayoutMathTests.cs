/*
 * Checks the row, column and grid arithmetic of LayoutMath on plain numbers, with no stage or
 * elements. The caller passes settings, a container size and an output array, and LayoutMath
 * writes one rectangle for each child at the same index. Rectangles are measured from the
 * container's lower-left corner with y upwards, so the first child of a column has the largest y.
 * The expected values can be worked out by hand from the padding, spacing and sizes given.
 */
using System.Numerics;
using TeloVarin.Platform.UI;
using static TeloVarin.Platform.Tests.UI.RectMathTests;

namespace TeloVarin.Platform.Tests.UI;

public class LayoutMathTests
{
    /// <summary>
    /// Minimum, preferred and flexible sizes come first. The fixed (33, 44) is the child's current
    /// size, which only shows in a result when the layout does not control that axis.
    /// </summary>
    private static LayoutSizes Item(float minW, float prefW, float flexW, float minH = 10, float prefH = 20, float flexH = 0) =>
        new(new Vector2(minW, minH), new Vector2(prefW, prefH), new Vector2(flexW, flexH), new Vector2(33, 44));

    /// <summary>
    /// The flexible shares of 122 are 0, 30.5 and 91.5, giving widths of 50, 80.5 and 141.5, and
    /// the last child ends at 290, just inside the right padding. Vertically the children keep
    /// their preferred 20, centred at 50.
    /// </summary>
    [Fact]
    public void Row_gives_spare_width_to_flexible_children_and_centres_vertically()
    {
        var s = new LinearLayoutSettings(false, new Padding(10, 10, 5, 5), 4, Alignment.MiddleLeft, true, true, false, false);
        var items = new[] { Item(10, 50, 0), Item(10, 50, 1), Item(10, 50, 3) };
        var output = new Rect[3];
        // inner width 300 - 20 = 280, minus 8 spacing = 272; preferred 150, spare 122 split 0:1:3
        LayoutMath.Linear(s, new Vector2(300, 100), items, output);
        AssertRect(new Rect(10, 40, 50, 20), output[0]);
        AssertRect(new Rect(64, 40, 80.5f, 20), output[1]);
        AssertRect(new Rect(148.5f, 40, 141.5f, 20), output[2]);
    }

    /// <summary>
    /// Both children move the same fraction from minimum towards preferred: 20 + 0.5 * 80 = 60 and
    /// 40 + 0.5 * 60 = 70, which together fill the 130 exactly.
    /// </summary>
    [Fact]
    public void Row_shrinks_towards_minimum_when_preferred_does_not_fit()
    {
        var s = new LinearLayoutSettings(false, default, 0, Alignment.UpperLeft, true, false, false, false);
        var items = new[] { Item(20, 100, 0), Item(40, 100, 0) };
        var output = new Rect[2];
        // available 130: min 60, pref 200 -> t = 70/140 = 0.5
        LayoutMath.Linear(s, new Vector2(130, 50), items, output);
        AssertRect(new Rect(0, 6, 60, 44), output[0]); // height not controlled: current 44, top-aligned
        AssertRect(new Rect(60, 6, 70, 44), output[1]);
    }

    /// <summary>
    /// The second child rests on the bottom at 0 and is 30 high, so the first starts at 30 + 5 =
    /// 35. Each keeps its preferred width, and the right edge is shared: 100 - 30 = 70 and 100 - 40
    /// = 60.
    /// </summary>
    [Fact]
    public void Column_stacks_from_the_top_with_alignment_of_leftover_space()
    {
        var s = new LinearLayoutSettings(true, new Padding(0, 0, 10, 0), 5, Alignment.LowerRight, true, true, false, false);
        var items = new[] { Item(10, 30, 0, 10, 20), Item(10, 40, 0, 10, 30) };
        var output = new Rect[2];
        // inner height 190, used 50 + 5 spacing -> 135 left, bottom-aligned; widths right-aligned in 100
        LayoutMath.Linear(s, new Vector2(100, 200), items, output);
        AssertRect(new Rect(70, 35, 30, 20), output[0]);
        AssertRect(new Rect(60, 0, 40, 30), output[1]);
    }

    /// <summary>
    /// Neither child is flexible, yet forced expansion shares the spare 80 of the inner 100
    /// equally, making each 50 high, and widens both to the inner 46.
    /// </summary>
    [Fact]
    public void Column_with_forced_expansion_fills_the_cross_axis()
    {
        var s = new LinearLayoutSettings(true, Padding.All(2), 0, Alignment.UpperLeft, true, true, true, true);
        var items = new[] { Item(0, 10, 0, 0, 10), Item(0, 10, 0, 0, 10) };
        var output = new Rect[2];
        LayoutMath.Linear(s, new Vector2(50, 104), items, output);
        AssertRect(new Rect(2, 52, 46, 50), output[0]);
        AssertRect(new Rect(2, 2, 46, 50), output[1]);
        var (_, pref) = LayoutMath.LinearSize(s, items);
        // The preferred size leaves expansion out: 10 + 4 of padding wide, and 10 + 10 + 4 high.
        Assert.Equal(new Vector2(14, 24), pref);
    }

    /// <summary>
    /// A fourth column would need 430, so seven cells make rows of 3, 3 and 1. The first row sits
    /// at 300 - 10 - 50 = 240, and each further row is 55 lower.
    /// </summary>
    [Fact]
    public void Grid_fills_rows_from_the_upper_left_and_counts_columns_that_fit()
    {
        var s = new GridLayoutSettings(new Padding(10, 10, 10, 10), new Vector2(100, 50), new Vector2(10, 5), Alignment.UpperLeft, GridConstraint.Flexible, 0);
        // inner width 330 fits 3 columns of 100 with 10 between (320)
        Assert.Equal(3, LayoutMath.GridColumns(s, 350, 7));
        var output = new Rect[7];
        LayoutMath.Grid(s, new Vector2(350, 300), 7, output);
        AssertRect(new Rect(10, 240, 100, 50), output[0]);
        AssertRect(new Rect(230, 240, 100, 50), output[2]);
        AssertRect(new Rect(10, 185, 100, 50), output[3]);
        AssertRect(new Rect(10, 130, 100, 50), output[6]);
        // Three columns take 320 and three rows take 160; padding adds 20 to each.
        Assert.Equal(new Vector2(340, 180), LayoutMath.GridSize(s with { Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 3 }, 350, 7));
    }

    /// <summary>
    /// Three cells in two columns form a 20 by 20 block, which leaves 10 on every side of the 40 by
    /// 40 container. The block is centred as a whole: the odd last cell stays in the left column.
    /// </summary>
    [Fact]
    public void Grid_with_fixed_columns_centres_its_block()
    {
        var s = new GridLayoutSettings(default, new Vector2(10, 10), Vector2.Zero, Alignment.MiddleCenter, GridConstraint.FixedColumnCount, 2);
        var output = new Rect[3];
        LayoutMath.Grid(s, new Vector2(40, 40), 3, output);
        AssertRect(new Rect(10, 20, 10, 10), output[0]);
        AssertRect(new Rect(20, 20, 10, 10), output[1]);
        AssertRect(new Rect(10, 10, 10, 10), output[2]);
    }
}
