/*
 * Verifies the measuring, walking and searching of a Spline, and SplinePath, the component that
 * puts a path into world space. Inputs are shapes with known answers: a straight line of length 30
 * and points on a circle. Positions are given as a distance, in path units that count one per
 * segment, or normalized from 0 to 1. In the assertions, a whole number as third argument means
 * decimal places, a float means an absolute tolerance, and Close supplies a tolerance for vectors.
 */
using System.Numerics;
using TeloVarin.Platform.Paths;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Paths;

public class SplineTests
{
    private static readonly Vector3[] Line = [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(30, 0, 0)];

    /// <summary>
    /// Spreads n points evenly in the XZ plane, starting at (radius, 0, 0) and heading toward +Z.
    /// The first point is not repeated at the end: with n = 8 the last lies at 315 degrees, and a
    /// looped spline closes the gap itself.
    /// </summary>
    private static Vector3[] Circle(int n, float radius) =>
        Enumerable.Range(0, n).Select(i => new Vector3(MathF.Cos(i * MathF.Tau / n) * radius, 0, MathF.Sin(i * MathF.Tau / n) * radius)).ToArray();

    [Fact]
    public void An_open_line_is_measured_and_walked_by_distance()
    {
        var path = new Spline(Line, looped: false);

        Assert.Equal(30f, path.Length, 3);
        // Four points on an open path make three segments, so path unit 1.5 is the middle of the
        // second one, at distance 15.
        Assert.Equal(3f, path.MaxUnit(PathUnits.PathUnits));
        Assert.Equal(new Vector3(12.5f, 0, 0).X, path.PositionAt(12.5f).X, 3);
        // The orientation maps local +Z onto the direction of travel.
        Assert.Equal(Vector3.UnitX, path.OrientationAt(12.5f).Rotate(Vector3.UnitZ), new Close(1e-4f));
        Assert.Equal(15f, path.ToDistance(1.5f, PathUnits.PathUnits), 2);
        Assert.Equal(0.5f, path.FromDistance(15f, PathUnits.Normalized), 4);
    }

    [Fact]
    public void A_loop_closes_back_to_its_first_point_and_is_longer_than_the_open_path()
    {
        var open = new Spline(Circle(8, 10), looped: false);
        var loop = new Spline(Circle(8, 10), looped: true);

        Assert.Equal(MathF.Tau * 10, loop.Length, 0.01f * MathF.Tau * 10);
        // The closing segment adds about an eighth of the circumference, 62.8 / 8 = 7.85, which
        // leaves some margin over 7.
        Assert.True(loop.Length > open.Length + 7f);
        Assert.Equal(8f, loop.MaxUnit(PathUnits.PathUnits));
        Assert.Equal(loop.PositionAt(0), loop.PositionAt(loop.Length), new Close(1e-3f));
        // Travelling counter-clockwise seen from above: at the start the circle heads along +Z.
        Assert.Equal(Vector3.UnitZ, loop.TangentAt(0), new Close(0.02f));
    }

    [Theory]
    [InlineData(true, 105f, 5f)]
    [InlineData(true, -5f, 95f)]
    [InlineData(true, 100f, 0f)]
    [InlineData(false, 105f, 100f)]
    [InlineData(false, -5f, 0f)]
    public void Positions_wrap_on_loops_and_clamp_on_open_paths(bool looped, float position, float expected)
    {
        // The radius gives the true circle a circumference of 100, but the spline through eight
        // points only approximates it, so the values below are rescaled by the measured length.
        var points = looped ? Circle(8, 100 / MathF.Tau) : [Vector3.Zero, new Vector3(50, 0, 0), new Vector3(100, 0, 0)];
        var path = new Spline(points, looped);
        // At the seam the exact length is used, because scaling could round to just below it and
        // then the position would not wrap to 0.
        var scaled = position == 100f ? path.Length : position * path.Length / 100f;

        Assert.Equal(expected * path.Length / 100f, path.Standardize(scaled, PathUnits.Distance), 2);
    }

    [Theory]
    [InlineData(false, 12f, 3f, 12f)]
    [InlineData(false, -4f, 1f, 0f)]
    [InlineData(false, 40f, 2f, 30f)]
    public void Closest_position_on_an_open_line(bool looped, float x, float offset, float expected)
    {
        var path = new Spline(Line, looped);

        // The offset is perpendicular to the line and does not affect the answer. Beyond the ends
        // the result is clamped: x = 40 gives 30 and x = -4 gives 0.
        Assert.Equal(expected, path.ClosestPosition(new Vector3(x, offset, 0)), 2);
    }

    [Fact]
    public void Closest_position_on_a_loop_finds_both_sides_of_the_seam()
    {
        var loop = new Spline(Circle(12, 10), looped: true);
        // The circle is centred on the origin, so scaling a point moves it straight outward or
        // inward and the nearest place on the path stays the same.
        var justBefore = loop.PositionAt(loop.Length - 0.5f) * 1.2f;
        var justAfter = loop.PositionAt(0.5f) * 0.8f;

        Assert.Equal(loop.Length - 0.5f, loop.ClosestPosition(justBefore), 0.05f);
        Assert.Equal(0.5f, loop.ClosestPosition(justAfter), 0.05f);
        Assert.Equal(0.5f / loop.Length, loop.ClosestPosition(justAfter, PathUnits.Normalized), 0.01f);
    }

    [Fact]
    public void A_path_component_answers_in_world_space_and_follows_its_object()
    {
        using var stage = new TestStage();
        var path = stage.Add<SplinePath>("Track");
        path.SetPoints(Line);
        path.Transform.Position = new Vector3(0, 0, 5);
        path.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);

        // Turned so local +X points along world +Z.
        Assert.Equal(new Vector3(0, 0, 15), path.PositionAt(10), new Close(1e-3f));
        // Only the transform changes here; the points are not set again, so the answer must follow
        // the object's current pose.
        path.Transform.Position = Vector3.Zero;
        Assert.Equal(new Vector3(0, 0, 10), path.PositionAt(10), new Close(1e-3f));
        Assert.Equal(10f, path.ClosestPosition(new Vector3(3, 0, 10)), 2);

        var copy = TeloVarin.Platform.Objects.EngineObject.Instantiate(path.SceneObject).GetComponent<SplinePath>()!;
        copy.Transform.Position = new Vector3(0, 2, 0);
        // The copy has received the points and the rotation, so after its own move, distance 10
        // lies at (0, 2, 10).
        Assert.Equal(30f, copy.Length, 2);
        Assert.Equal(new Vector3(0, 2, 10), copy.PositionAt(10), new Close(1e-3f));
    }

    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values need equal hashes, so a
        /// constant is used.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

internal static class QuaternionExtensions
{
    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
