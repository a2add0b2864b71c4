/*
 * Stateless maths for distances and ray hits on segments, spheres, capsules and boxes. RayCapsule
 * joins a test of the cylindrical side with RaySphere at both ends, and DeepestOnSegmentToBox
 * searches along a segment by calling BoxSignedDistance. The box methods expect points already in
 * the box's local space and half extents measured from its centre. The ray methods need a unit
 * direction, and report a start inside the shape as a miss.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>Closest-point and ray primitives the shapes are built from.</summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    /// <summary>Parameter in 0..1 of the point of segment a-b closest to p.</summary>
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // Compared with a squared length, so a segment shorter than about 0.001 counts as the
        // point a, which also avoids dividing by zero.
        if (len2 < Epsilon)
            return 0f;
        return Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// <summary>Closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(
        Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // For near-parallel segments denom approaches zero and many pairs are equally
                // close, so s starts at 0 and t follows from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves 0..1 it is pinned to that end and s is solved again for it. For
                // (0,0,0)-(4,0,0) against (1,1,0)-(1,3,0), t comes out as -0.5, becomes 0, and s
                // is 4/16 = 0.25.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Entry distance of a ray (unit dir) into a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        var c = m.LengthSquared() - radius * radius;
        if (c <= 0f)
            return false;
        var b = Vector3.Dot(m, dir);
        // The origin is outside by now, so a direction pointing away from the centre cannot hit.
        if (b > 0f)
            return false;
        var disc = b * b - c;
        if (disc < 0f)
            return false;
        // The smaller root is the entry point: 5 units from the centre of a unit sphere and aimed
        // at it, b = -5, c = 24, disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Entry distance of a ray (unit dir) into the capsule around segment a-b.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        // Starts at infinity so that the first hit found beats it; on a miss t keeps this value
        // and normal stays zero.
        t = float.PositiveInfinity;
        normal = default;
        var closest = a + (b - a) * ClosestOnSegment(origin, a, b);
        if (Vector3.DistanceSquared(origin, closest) <= radius * radius)
            return false;

        var found = false;
        var ba = b - a;
        var oa = origin - a;
        var baba = ba.LengthSquared();
        if (baba > Epsilon)
        {
            var bard = Vector3.Dot(ba, dir);
            var baoa = Vector3.Dot(ba, oa);
            // Drops to zero when the ray runs parallel to the axis; the side is then skipped and
            // the end spheres decide alone.
            var k2 = baba - bard * bard;
            if (k2 > Epsilon)
            {
                var k1 = baba * Vector3.Dot(oa, dir) - baoa * bard;
                var k0 = baba * oa.LengthSquared() - baoa * baoa - radius * radius * baba;
                var h = k1 * k1 - k2 * k0;
                if (h >= 0f)
                {
                    var tc = (-k1 - MathF.Sqrt(h)) / k2;
                    var y = baoa + tc * bard;
                    // y is the hit's position along the axis scaled by baba, so only values
                    // between 0 and baba lie on the side; beyond them the rounded ends take over.
                    if (tc >= 0f && y > 0f && y < baba)
                    {
                        t = tc;
                        var hit = origin + dir * tc;
                        normal = Vector3.Normalize(hit - (a + ba * (y / baba)));
                        found = true;
                    }
                }
            }
        }

        if (RaySphere(origin, dir, a, radius, out var ta) && ta < t)
        {
            t = ta;
            normal = Vector3.Normalize(origin + dir * ta - a);
            found = true;
        }

        if (RaySphere(origin, dir, b, radius, out var tb) && tb < t)
        {
            t = tb;
            normal = Vector3.Normalize(origin + dir * tb - b);
            found = true;
        }

        return found;
    }

    /// <summary>Signed distance of a local point to a box centred on the origin (negative inside).</summary>
    public static float BoxSignedDistance(Vector3 q, Vector3 half)
    {
        var d = Vector3.Abs(q) - half;
        var outside = Vector3.Max(d, Vector3.Zero).Length();
        // Only negative inside, where it is the distance to the nearest face: for half (1,1,1),
        // (3,0,0) gives 2 + 0 and (0.5,0,0) gives 0 - 0.5.
        var inside = MathF.Min(MathF.Max(d.X, MathF.Max(d.Y, d.Z)), 0f);
        return outside + inside;
    }

    /// <summary>
    /// Parameter of the point of local segment a-b deepest in (or closest to) a box at the origin.
    /// The signed distance of a convex shape is convex along a line, so a golden-section search finds it.
    /// </summary>
    public static float DeepestOnSegmentToBox(Vector3 a, Vector3 b, Vector3 half)
    {
        var ab = b - a;
        if (ab.LengthSquared() < Epsilon)
            return 0f;
        const float ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        var x1 = hi - ratio * (hi - lo);
        var x2 = lo + ratio * (hi - lo);
        var f1 = BoxSignedDistance(a + ab * x1, half);
        var f2 = BoxSignedDistance(a + ab * x2, half);
        // Each pass keeps about 0.618 of the interval and reuses one probe, costing one new
        // evaluation; 24 passes narrow it to roughly 0.00001 of the segment.
        for (var i = 0; i < 24; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - ratio * (hi - lo);
                f1 = BoxSignedDistance(a + ab * x1, half);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + ratio * (hi - lo);
                f2 = BoxSignedDistance(a + ab * x2, half);
            }
        }

        var t = (lo + hi) * 0.5f;
        var ft = BoxSignedDistance(a + ab * t, half);
        var f0 = BoxSignedDistance(a, half);
        var fEnd = BoxSignedDistance(b, half);
        // The search only approaches the ends, so they are tested exactly; a tie with the interior
        // keeps t, and a tie between the ends picks a.
        if (f0 < ft && f0 <= fEnd)
            return 0f;
        if (fEnd < ft)
            return 1f;
        return t;
    }

    /// <summary>Closest point of a local box to a local point, and the outward normal there.</summary>
    public static Vector3 BoxSurface(Vector3 q, Vector3 half, out Vector3 normal, out float signedDistance)
    {
        var clamped = Vector3.Clamp(q, -half, half);
        var diff = q - clamped;
        var len = diff.Length();
        if (len > Epsilon)
        {
            normal = diff / len;
            signedDistance = len;
            return clamped;
        }

        // Inside: leave through the nearest face.
        var d = half - Vector3.Abs(q);
        // Ties prefer X, then Y. For half (1,2,1) and q (0.2,-1.9,0) the gaps are 0.8, 0.1 and 1,
        // so the point leaves through the -Y face with signed distance -0.1.
        int axis = d.X <= d.Y && d.X <= d.Z ? 0 : d.Y <= d.Z ? 1 : 2;
        // Zero counts as positive, so a point at the exact centre still gets a unit normal.
        var sign = q[axis] >= 0f ? 1f : -1f;
        normal = Vector3.Zero;
        normal[axis] = sign;
        var surface = q;
        surface[axis] = sign * half[axis];
        signedDistance = -d[axis];
        return surface;
    }
}
