/*
 * Represents an immutable box and answers overlap, containment and ray questions about it;
 * operations that change the extent return a new box. The tests treat the faces as part of the box
 * and expect Min to be no greater than Max on each axis.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Aabb Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Union(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>Clips the ray origin + t·dir to the box; false when it misses or the interval is empty.</summary>
    public bool ClipRay(Vector3 origin, Vector3 dir, ref float tMin, ref float tMax)
    {
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = dir[axis];
            var lo = Min[axis];
            var hi = Max[axis];
            // A ray parallel to this pair of faces does not cross them: it misses if it starts
            // outside, and otherwise this axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }

            var inv = 1f / d;
            var t0 = (lo - o) * inv;
            var t1 = (hi - o) * inv;
            // A ray running in the negative direction meets the far face first, so the two are
            // swapped into entry and exit order.
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            if (t0 > tMin)
                tMin = t0;
            if (t1 < tMax)
                tMax = t1;
            // The ray is inside the box just where the intervals of the three axes overlap. The
            // ref values may already be narrowed when this returns false.
            if (tMin > tMax)
                return false;
        }

        return true;
    }
}
