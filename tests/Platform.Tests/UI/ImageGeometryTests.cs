/*
 * Checks the triangles that ImageGeometry.Build emits for filled and sliced images. Build sets up
 * an Image, hands it over with a fixed rectangle and returns the vertices, three to a triangle
 * with no index list. The tests then measure that list by total area, bounding box, texture
 * coordinates or distinct edge positions, so most do not depend on the order of the vertices.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;
using static TeloVarin.Platform.Tests.UI.RectMathTests;

namespace TeloVarin.Platform.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// Centred on the origin with an area of 10000, so a fill share converts directly to an area,
    /// and adding 50 and dividing by 100 turns a position into a 0..1 fraction.
    /// </summary>
    private static readonly Rect Box = new(-50, -50, 100, 100);

    /// <summary>
    /// The geometry is built directly, without running a frame. The list belongs to the caller and
    /// outlives the stage, which is closed on return.
    /// </summary>
    private static List<UIVertex> Build(Action<Image> setup)
    {
        using var ui = new UiStage();
        var image = ui.Box("Image", 0, 0, 100, 100);
        setup(image);
        var verts = new List<UIVertex>();
        ImageGeometry.Build(image, Box, verts);
        return verts;
    }

    /// <summary>
    /// Half the cross product of two edges is a triangle's area. Taking it as an absolute value
    /// makes the winding irrelevant, but overlapping triangles would count twice. An empty list
    /// gives 0, which the zero fill relies on.
    /// </summary>
    private static float Area(List<UIVertex> v)
    {
        float sum = 0;
        for (var i = 0; i < v.Count; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }

        return sum;
    }

    /// <summary>
    /// In a square, each 45 degree step from the middle of a side sweeps an equal 1250 of the
    /// 10000, so amounts in eighths match their share of the area exactly: 0.625 gives 6250. Both
    /// directions must cover the same amount.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.125f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.625f, 0.625f)]
    [InlineData(1f, 1f)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount, float share)
    {
        foreach (var clockwise in new[] { true, false })
        {
            var v = Build(i =>
            {
                i.Type = ImageType.Filled;
                i.FillMethod = FillMethod.Radial360;
                i.FillAmount = amount;
                i.FillClockwise = clockwise;
            });
            Assert.Equal(share * 10000, Area(v), 0);
        }
    }

    /// <summary>
    /// An eighth of a turn is one triangle: centre, middle of the bottom edge, lower-left corner.
    /// Origin and direction are left unset, so this pins their defaults, and here the order of the
    /// vertices counts too.
    /// </summary>
    [Fact]
    public void Radial_fill_from_the_bottom_sweeps_clockwise_into_the_lower_left()
    {
        var v = Build(i =>
        {
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0.125f;
        });
        Assert.Equal(3, v.Count);
        Vector2[] expected = [new(0, 0), new(0, -50), new(-50, -50)];
        for (var i = 0; i < 3; i++)
            Assert.True(Vector2.Distance(expected[i], v[i].Position) < 1e-3f, $"vertex {i}: {v[i].Position}");
    }

    /// <summary>
    /// 0.3 of 100 leaves a strip of 30. From Start it begins at -50, and from End at 50 - 30 = 20.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, -50f, -50f, 30f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 20f, -50f, 30f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, -50f, -50f, 100f, 30f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, -50f, 20f, 100f, 30f)]
    public void Linear_fill_cuts_the_rectangle_and_its_texture_alike(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        var texture = new Texture(200, 100);
        var v = Build(i =>
        {
            i.Sprite = new Sprite(texture);
            i.Type = ImageType.Filled;
            i.FillMethod = method;
            i.FillOrigin = origin;
            i.FillAmount = 0.3f;
        });
        Assert.Equal(6, v.Count);
        var min = v.Select(p => p.Position).Aggregate(Vector2.Min);
        var max = v.Select(p => p.Position).Aggregate(Vector2.Max);
        AssertRect(new Rect(x, y, w, h), Rect.FromEdges(min.X, min.Y, max.X, max.Y));
        // Shows that the texture is cut and not squeezed: in the horizontal fill from Start, the
        // cut edge at x = -20 must read 0.3, where a squeezed texture would read 1.
        foreach (var p in v)
        {
            // texture coordinates follow position: x left to right, y top (0) to bottom (1)
            Assert.Equal((p.Position.X + 50) / 100, p.Uv.X, 4);
            Assert.Equal(1 - (p.Position.Y + 50) / 100, p.Uv.Y, 4);
        }
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_shrinks_them_in_a_small_rectangle()
    {
        var texture = new Texture(64, 64);
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 64), new Vector4(10, 20, 10, 20));
        var v = Build(i =>
        {
            i.Sprite = sprite;
            i.Type = ImageType.Sliced;
        });
        // Nine patches of two triangles each. The borders of 10 and 20 put the inner lines at 50 -
        // 10 = 40 and 50 - 20 = 30 on either side of the centre.
        Assert.Equal(9 * 6, v.Count);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([-50, -40, 40, 50], xs);
        Assert.Equal([-50, -30, 30, 50], ys);

        using var ui = new UiStage();
        var small = ui.Box("Small", 0, 0, 10, 10);
        small.Sprite = sprite;
        small.Type = ImageType.Sliced;
        var verts = new List<UIVertex>();
        // The rectangle passed in decides the result, not the element's own 10 by 10. Borders of
        // 10 + 10 do not fit a width of 10, so they are halved to 5 each; 20 + 20 in a height of
        // 20 become 10 each. The middle patches shrink to nothing, which leaves three distinct
        // lines on each axis.
        ImageGeometry.Build(small, new Rect(0, 0, 10, 20), verts);
        Assert.Equal([0, 5, 10], verts.Select(p => p.Position.X).Distinct().Order());
        Assert.Equal([0, 10, 20], verts.Select(p => p.Position.Y).Distinct().Order());
    }
}
