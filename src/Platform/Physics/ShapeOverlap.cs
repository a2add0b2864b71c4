/*
 * Decides whether two placed shapes overlap, starting with a cheap reject on their bounds. A
 * sphere or capsule is treated as a segment with a radius and measured against the other shape,
 * and only two boxes go on to the separating axis test in BoxBox.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>Whether two placed shapes overlap (touching counts).</summary>
public static class ShapeOverlap
{
    public static bool Test(in WorldShape a, in WorldShape b)
    {
        if (!a.Bounds.Overlaps(b.Bounds))
            return false;
        // A sphere has P0 equal to P1, so its segment is a single point and needs no case of its
        // own.
        if (a.Kind != ShapeKind.Box)
            return b.SegmentContact(a.P0, a.P1).Distance <= a.Radius;
        if (b.Kind != ShapeKind.Box)
            return a.SegmentContact(b.P0, b.P1).Distance <= b.Radius;
        return BoxBox(a, b);
    }

    /// <summary>
    /// Two boxes are apart exactly when one of 15 axes separates them: three face normals of each
    /// and nine cross products of their edges.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Axes(a.Rotation, axesA);
        Axes(b.Rotation, axesB);
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, a, b, axesA, axesB))
                return false;
            if (Separated(axesB[i], t, a, b, axesA, axesB))
                return false;
        }

        for (var i = 0; i < 3; i++)
        for (var j = 0; j < 3; j++)
        {
            var axis = Vector3.Cross(axesA[i], axesB[j]);
            // Parallel edges give a cross product near zero that cannot be normalised; the face
            // normals already cover that case.
            if (axis.LengthSquared() < 1e-8f)
                continue;
            if (Separated(Vector3.Normalize(axis), t, a, b, axesA, axesB))
                return false;
        }

        return true;
    }

    private static void Axes(Quaternion q, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, q);
        axes[1] = Vector3.Transform(Vector3.UnitY, q);
        axes[2] = Vector3.Transform(Vector3.UnitZ, q);
    }

    /// <summary>
    /// Compares the centre distance along a unit axis with the sum of both half widths. Half widths
    /// of 1 and 1 with centres 2.5 apart are separated; at exactly 2 they touch and are not.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, in WorldShape a, in WorldShape b, Span<Vector3> axesA, Span<Vector3> axesB)
    {
        var ra = a.HalfExtents.X * MathF.Abs(Vector3.Dot(axesA[0], axis))
                 + a.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))
                 + a.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesA[2], axis));
        var rb = b.HalfExtents.X * MathF.Abs(Vector3.Dot(axesB[0], axis))
                 + b.HalfExtents.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))
                 + b.HalfExtents.Z * MathF.Abs(Vector3.Dot(axesB[2], axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }
}
