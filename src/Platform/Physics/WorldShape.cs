/*
 * Answers geometric questions about one placed collider: bounds, closest point, contact with a
 * segment, ray hit and sphere sweep. The static factories clean up their input and the private
 * constructor derives the bounds, so a shape is immutable and a moved collider needs a new one.
 * Box queries turn their input into the box's own axes and the result back, while spheres and
 * capsules are handled in world space as a core point or segment with a radius. SegmentContact is
 * the shared base for ContainsPoint, for the starting check of SphereCast and for ShapeOverlap.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// A collider's geometry placed in the world: an oriented box, a sphere, or a capsule (segment P0-P1 with a radius).
/// </summary>
public readonly struct WorldShape
{
    private readonly Quaternion _inverse;

    private WorldShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 halfExtents, float radius, Vector3 p0, Vector3 p1)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        // The conjugate is the inverse only for a unit quaternion; Box normalises its rotation and
        // the other factories pass the identity.
        _inverse = Quaternion.Conjugate(rotation);
        HalfExtents = halfExtents;
        Radius = radius;
        P0 = p0;
        P1 = p1;
        // Must come last, because ComputeBounds reads the properties set above.
        Bounds = ComputeBounds();
    }

    public ShapeKind Kind { get; }

    public Vector3 Center { get; }

    public Quaternion Rotation { get; }

    /// <summary>Half size of a box along its own axes.</summary>
    public Vector3 HalfExtents { get; }

    public float Radius { get; }

    /// <summary>Ends of a capsule's inner segment.</summary>
    public Vector3 P0 { get; }

    public Vector3 P1 { get; }

    public Aabb Bounds { get; }

    /// <summary>
    /// Negative half extents are made positive because the clamps and local boxes below need
    /// -HalfExtents to be the lower limit. A box has radius 0 and both segment ends at its centre.
    /// </summary>
    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation) =>
        new(ShapeKind.Box, center, Quaternion.Normalize(rotation), Vector3.Abs(halfExtents), 0f, center, center);

    public static WorldShape Box(Vector3 center, Vector3 halfExtents) => Box(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Both ends at the centre make a sphere a capsule of zero length, which lets ShapeOverlap
    /// treat the two alike.
    /// </summary>
    public static WorldShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, Quaternion.Identity, Vector3.Zero, MathF.Abs(radius), center, center);

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new(ShapeKind.Capsule, (p0 + p1) * 0.5f, Quaternion.Identity, Vector3.Zero, MathF.Abs(radius), p0, p1);

    /// <summary>An upright capsule of the given total height around a centre.</summary>
    public static WorldShape UprightCapsule(Vector3 center, float height, float radius)
    {
        // The height includes the round caps: height 2 and radius 0.5 put the ends 0.5 above and
        // below the centre. A height under twice the radius gives 0, which leaves a sphere taller
        // than asked for.
        var half = MathF.Max(0f, height * 0.5f - radius);
        return Capsule(center - new Vector3(0f, half, 0f), center + new Vector3(0f, half, 0f), radius);
    }

    private Aabb ComputeBounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                // Each world extent sums what the three turned box axes contribute to it, with
                // absolute values so that they cannot cancel out. Half extents (2,1,1) turned 90
                // degrees about Y become (1,1,2).
                var e = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                return Aabb.FromCenter(Center, e);
            }
            case ShapeKind.Sphere:
                return Aabb.FromCenter(Center, new Vector3(Radius));
            default:
                return new Aabb(Vector3.Min(P0, P1), Vector3.Max(P0, P1)).Expanded(Radius);
        }
    }

    /// <summary>
    /// Only shifts and rotates, so distances measured in local space hold in the world too.
    /// </summary>
    private Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - Center, _inverse);

    private Vector3 ToWorldDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>The point of the shape closest to p (p itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                // Clamping leaves a point inside the box where it is and moves an outside one to
                // the surface.
                return Center + ToWorldDirection(Vector3.Clamp(ToLocal(p), -HalfExtents, HalfExtents));
            case ShapeKind.Sphere:
            {
                var d = p - Center;
                var len = d.Length();
                // A point at the centre takes the first branch, so len is not zero in the
                // division. With radius 1 and p 4 away, d is scaled by 1/4 and ends on the
                // surface.
                return len <= Radius ? p : Center + d * (Radius / len);
            }
            default:
            {
                // Once the nearest axis point is known, the capsule is handled as a sphere around
                // it.
                var axis = P0 + (P1 - P0) * Geometry.ClosestOnSegment(p, P0, P1);
                var d = p - axis;
                var len = d.Length();
                return len <= Radius ? p : axis + d * (Radius / len);
            }
        }
    }

    /// <summary>
    /// A segment of zero length stands for the point; a point on the surface counts as contained.
    /// </summary>
    public bool ContainsPoint(Vector3 p) => SegmentContact(p, p).Distance <= 0f;

    /// <summary>The contact between segment a-b and this shape (see <see cref="ShapeContact"/>).</summary>
    public ShapeContact SegmentContact(Vector3 a, Vector3 b)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var la = ToLocal(a);
                var lb = ToLocal(b);
                // Rotation keeps proportions along a segment, so the t found in local space is
                // used on the world segment a-b as well.
                var t = Geometry.DeepestOnSegmentToBox(la, lb, HalfExtents);
                var q = la + (lb - la) * t;
                var surface = Geometry.BoxSurface(q, HalfExtents, out var n, out var dist);
                // Counts the axes on which the point lies past the box: one means a face, two an
                // edge, three a corner. For half extents of 1, (2,0,0) gives one and (2,2,0) gives
                // two, which sets OnEdge.
                var outside = (MathF.Abs(q.X) > HalfExtents.X ? 1 : 0) + (MathF.Abs(q.Y) > HalfExtents.Y ? 1 : 0) + (MathF.Abs(q.Z) > HalfExtents.Z ? 1 : 0);
                return new ShapeContact(Center + ToWorldDirection(surface), a + (b - a) * t, ToWorldDirection(n), dist, outside >= 2);
            }
            case ShapeKind.Sphere:
            {
                var onSeg = a + (b - a) * Geometry.ClosestOnSegment(Center, a, b);
                return RoundContact(Center, onSeg, Radius, b - a);
            }
            default:
            {
                Geometry.ClosestSegmentSegment(a, b, P0, P1, out var onSeg, out var onAxis);
                return RoundContact(onAxis, onSeg, Radius, Vector3.Cross(P1 - P0, b - a));
            }
        }
    }

    /// <summary>
    /// Builds the contact from the nearest point of the core. At 3 from the core with radius 1 the
    /// distance is 2; at 0.25 it is -0.75, so the segment reaches inside.
    /// </summary>
    private static ShapeContact RoundContact(Vector3 core, Vector3 onSeg, float radius, Vector3 fallback)
    {
        var d = onSeg - core;
        var len = d.Length();
        Vector3 n;
        // When the segment runs through the core, d has no usable direction. A horizontal normal
        // is then taken from the fallback, UnitX if the fallback is vertical, and UnitY if there
        // is no fallback direction either, as with a point at a sphere's centre.
        if (len > Geometry.Epsilon)
            n = d / len;
        else if (fallback.LengthSquared() > Geometry.Epsilon)
            n = Vector3.Normalize(Vector3.Cross(fallback, Vector3.UnitY).LengthSquared() > Geometry.Epsilon
                ? Vector3.Cross(fallback, Vector3.UnitY)
                : Vector3.UnitX);
        else
            n = Vector3.UnitY;
        return new ShapeContact(core + n * radius, onSeg, n, len - radius);
    }

    /// <summary>First entry of a ray (unit direction) within maxDistance; a ray starting inside does not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var lo = ToLocal(origin);
                // The direction is rotated but not shifted and keeps its unit length, so t0 is a
                // world distance.
                var ld = Vector3.Transform(dir, _inverse);
                var box = new Aabb(-HalfExtents, HalfExtents);
                // Without this check an origin inside would leave t0 at 0 and be reported as a hit
                // at distance zero.
                if (box.Contains(lo))
                    return false;
                float t0 = 0f, t1 = maxDistance;
                if (!box.ClipRay(lo, ld, ref t0, ref t1))
                    return false;
                distance = t0;
                normal = ToWorldDirection(FaceNormal(lo + ld * t0, HalfExtents));
                return true;
            }
            case ShapeKind.Sphere:
                // The distance may already be set when this returns false, so callers may read it
                // only after true.
                if (!Geometry.RaySphere(origin, dir, Center, Radius, out distance) || distance > maxDistance)
                    return false;
                normal = Vector3.Normalize(origin + dir * distance - Center);
                return true;
            default:
                return Geometry.RayCapsule(origin, dir, P0, P1, Radius, out distance, out normal) && distance <= maxDistance;
        }
    }

    private static Vector3 FaceNormal(Vector3 q, Vector3 half)
    {
        // Dividing by the half extents compares how near the point is to each face. For half
        // extents (4,1,1), the point (3,1,0) gives (0.75,1,0) and so the Y face, though its X is
        // larger.
        var rel = new Vector3(
            half.X > 0f ? q.X / half.X : 0f,
            half.Y > 0f ? q.Y / half.Y : 0f,
            half.Z > 0f ? q.Z / half.Z : 0f);
        var a = Vector3.Abs(rel);
        if (a.X >= a.Y && a.X >= a.Z)
            return new Vector3(MathF.Sign(rel.X), 0f, 0f);
        if (a.Y >= a.Z)
            return new Vector3(0f, MathF.Sign(rel.Y), 0f);
        return new Vector3(0f, 0f, MathF.Sign(rel.Z));
    }

    /// <summary>
    /// First contact of a sphere of the given radius moved from origin along a unit direction. A sphere that
    /// starts overlapping does not hit. The point lies on this shape, the normal points from it to the sphere's centre.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out Vector3 point)
    {
        distance = 0f;
        normal = default;
        point = default;
        // Also refuses a sphere that just touches at the start, since the comparison includes
        // equality.
        if (SegmentContact(origin, origin).Distance <= radius)
            return false;
        bool hit;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                // A sphere swept against a round shape equals a ray against that shape with both
                // radii added: 1 and 0.5 give a ray against radius 1.5. The distance is how far
                // the centre travels.
                hit = Geometry.RaySphere(origin, dir, Center, Radius + radius, out distance);
                break;
            case ShapeKind.Capsule:
                hit = Geometry.RayCapsule(origin, dir, P0, P1, Radius + radius, out distance, out _);
                break;
            default:
                hit = SphereCastBox(origin, radius, dir, maxDistance, out distance);
                break;
        }

        // The ray helpers for round shapes are not given maxDistance, so the limit is applied
        // here.
        if (!hit || distance > maxDistance)
            return false;
        var centre = origin + dir * distance;
        point = ClosestPoint(centre);
        var d = centre - point;
        // With a radius near zero the centre lies on the surface and d vanishes, so the normal
        // faces back along the path.
        normal = d.LengthSquared() > Geometry.Epsilon ? Vector3.Normalize(d) : -dir;
        return true;
    }

    private bool SphereCastBox(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        var lo = ToLocal(origin);
        var ld = Vector3.Transform(dir, _inverse);
        // The box grown by the radius encloses every place where the sphere can touch, so a ray
        // that misses it is a sure miss.
        var grown = new Aabb(-HalfExtents - new Vector3(radius), HalfExtents + new Vector3(radius));
        float t0 = 0f, t1 = maxDistance;
        if (!grown.ClipRay(lo, ld, ref t0, ref t1))
            return false;
        var p = lo + ld * t0;
        var outside = 0;
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(p[i]) > HalfExtents[i] + 1e-5f)
                outside++;
        // Past the real box on one axis at most, the entry point lies over a flat face and t0 is
        // exact. With half extents 1 and radius 0.5, (1.5,0.2,0) is such a point, while
        // (1.5,1.2,0) goes on to the edges.
        if (outside <= 1)
        {
            distance = t0;
            return true;
        }

        // The grown box's corner regions are rounded: the first contact is on one of the edge capsules.
        var best = float.PositiveInfinity;
        var h = HalfExtents;
        // Each axis has four parallel edges, one per pair of signs, which makes the 12 edges of
        // the box; the nearest hit wins.
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            for (var su = -1; su <= 1; su += 2)
            for (var sv = -1; sv <= 1; sv += 2)
            {
                var a = Vector3.Zero;
                a[u] = su * h[u];
                a[v] = sv * h[v];
                // Copied before the axis component is set, so a and b share the other two and
                // become the ends of one edge.
                var b = a;
                a[axis] = -h[axis];
                b[axis] = h[axis];
                if (Geometry.RayCapsule(lo, ld, a, b, radius, out var t, out _) && t < best)
                    best = t;
            }
        }

        // The ray cut a corner of the grown box but passed outside the rounded edge, so the sphere
        // slips by.
        if (float.IsPositiveInfinity(best))
            return false;
        distance = best;
        return true;
    }
}
