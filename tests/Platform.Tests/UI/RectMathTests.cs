/*
 * Checks the arithmetic that places a UI rectangle inside its parent, and the canvas scale factor.
 * The resolve tests feed anchors, pivot, position and size through RectMath.Resolve and compare
 * the outcome with AssertRect, which the text layout tests borrow too. Y grows upwards throughout,
 * so anchor (0, 1) is the parent's top-left corner.
 */
using System.Numerics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

public class RectMathTests
{
    /// <summary>
    /// Spans x 100..500 and y 50..250. Being off the origin and not square, it makes a lost parent
    /// offset or swapped axes show up in the results.
    /// </summary>
    private static readonly Rect Parent = new(100, 50, 400, 200);

    /// <summary>
    /// Size is added to the span between the anchors. In the last row that span is x 200..400, y
    /// 50..250, so (0, -10) gives 200 x 190, and pivot (0, 0) puts the lower-left corner at (200,
    /// 50) + (5, 5).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // centred point anchors, centred pivot, 100x40 box
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), new Rect(250, 130, 100, 40) },
        // top-left anchor, pivot at the box's top-left, moved right 10 and down 20
        { new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(80, 30), new Rect(110, 200, 80, 30) },
        // bottom-right corner, pivot (1, 0)
        { new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(50, 50), new Rect(450, 50, 50, 50) },
        // full stretch with 10 units inset on every side
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 60, 380, 180) },
        // horizontal stretch along the top, 30 high, pivot at the top
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 30), new Rect(100, 220, 400, 30) },
        // stretch with an off-centre pivot still keeps the anchored sub-rectangle
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(5, 5), new(0, -10), new Rect(205, 55, 200, 190) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_rectangles_from_anchors_pivot_and_size(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var r = RectMath.Resolve(Parent, min, max, pivot, pos, size);
        AssertRect(expected, r);
    }

    [Fact]
    public void Offsets_round_trip_through_position_and_size()
    {
        var pivot = new Vector2(0.3f, 0.8f);
        // Size becomes (-30 - 10, -5 - 20) = (-40, -25), and position is the lower offset plus
        // size times pivot: (10 - 12, 20 - 20) = (-2, 0).
        var (pos, size) = RectMath.FromOffsets(new Vector2(10, 20), new Vector2(-30, -5), pivot);
        var r = RectMath.Resolve(Parent, Vector2.Zero, Vector2.One, pivot, pos, size);
        AssertRect(Rect.FromEdges(110, 70, 470, 245), r);
        var (omin, omax) = RectMath.ToOffsets(pos, size, pivot);
        Assert.Equal(new Vector2(10, 20), omin);
        Assert.Equal(new Vector2(-30, -5), omax);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(1280, 720, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)] // width decides
    [InlineData(1280, 1080, 1f, 1f)] // height decides
    [InlineData(960, 1080, 0.5f, 0.70710677f)] // geometric blend of 0.5 and 1
    [InlineData(3840, 2160, 0.5f, 2f)]
    public void Canvas_scale_matches_width_or_height(float w, float h, float match, float expected)
    {
        // The blend multiplies rather than averages: ratios 0.5 and 1 at match 0.5 give sqrt(0.5)
        // = 0.7071, where a plain mean would give 0.75.
        Assert.Equal(expected, RectMath.CanvasScale(new Vector2(w, h), new Vector2(1920, 1080), match), 4);
    }

    /// <summary>
    /// Each edge value may differ by less than 10^-precision, 0.001 by default; a NaN fails because
    /// its comparison is false.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, int precision = 3)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < MathF.Pow(10, -precision) &&
            MathF.Abs(expected.Y - actual.Y) < MathF.Pow(10, -precision) &&
            MathF.Abs(expected.Width - actual.Width) < MathF.Pow(10, -precision) &&
            MathF.Abs(expected.Height - actual.Height) < MathF.Pow(10, -precision),
            $"expected {expected}, got {actual}");
    }
}
