/*
 * Turns a view-projection into six inward-facing planes once, then rejects a box only when it lies
 * wholly behind one of them, so a box just outside a frustum corner can still pass.
 */
using System.Numerics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row vectors, depth 0..1) for culling boxes.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 m)
    {
        // With row vectors each clip coordinate is the dot product of the point and a column, so
        // columns are gathered here; -w <= x then becomes c4 + c1 >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = c4 + c1;
        _right = c4 - c1;
        _bottom = c4 + c2;
        _top = c4 - c2;
        // Depth starts at 0, not -w, so z >= 0 needs the third column alone.
        _near = c3;
        _far = c4 - c3;
    }

    public bool Intersects(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    private static bool Inside(Vector4 plane, in Bounds box)
    {
        // The box corner furthest along the plane's normal decides.
        var p = new Vector3(
            plane.X >= 0 ? box.Max.X : box.Min.X,
            plane.Y >= 0 ? box.Max.Y : box.Min.Y,
            plane.Z >= 0 ? box.Max.Z : box.Min.Z);
        // Only the sign counts, so planes stay unnormalised, and touching passes. Plane (1,0,0,1)
        // with box X from -3 to -2 picks -2, giving -1: outside.
        return plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= 0;
    }
}
