/*
 * Turns control points into a smooth curve that can be asked by distance, by control point index
 * or by a share from 0 to 1. The constructor walks the curve once and fills a table of running
 * lengths, which the later queries only read. A position query goes through Standardize to bring
 * the value into range, ToDistance to make it a length, and Locate to find the segment and
 * fraction that Evaluate or Derivative needs. ClosestPosition goes the other way, from a point in
 * space to a position.
 */
using System.Numerics;

namespace TeloVarin.Platform.Paths;

/// <summary>
/// A Catmull-Rom curve through control points, open or looped, measured by arc length. Lengths come
/// from a table of samples per segment, so distance lookups are a binary search.
/// </summary>
public sealed class Spline
{
    private const int SamplesPerSegment = 32;

    private readonly Vector3[] _points;
    /// <summary>
    /// Entry s * 32 + k is the length from the start to fraction k / 32 of segment s. It starts at
    /// 0 and does not decrease, which the binary search relies on.
    /// </summary>
    private readonly float[] _cumulative;

    public Spline(IReadOnlyList<Vector3> points, bool looped)
    {
        ArgumentNullException.ThrowIfNull(points);
        _points = points.ToArray();
        // A loop needs at least three points; with fewer the path is treated as open.
        Looped = looped && _points.Length > 2;
        // Four points make three segments when open and four when looped, the last leading back to
        // the first point.
        SegmentCount = _points.Length < 2 ? 0 : Looped ? _points.Length : _points.Length - 1;
        // The extra entry is the leading 0. Without segments it is the sole entry, so Length
        // becomes 0.
        _cumulative = new float[SegmentCount * SamplesPerSegment + 1];
        var previous = SegmentCount > 0 ? Evaluate(0, 0f) : Vector3.Zero;
        for (var s = 0; s < SegmentCount; s++)
        {
            for (var k = 1; k <= SamplesPerSegment; k++)
            {
                var p = Evaluate(s, k / (float)SamplesPerSegment);
                var i = s * SamplesPerSegment + k;
                // Adds straight chords between samples, so the stored length is at most slightly
                // short on bends.
                _cumulative[i] = _cumulative[i - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
        }

        Length = _cumulative[^1];
    }

    public bool Looped { get; }

    public int SegmentCount { get; }

    public IReadOnlyList<Vector3> Points => _points;

    public float Length { get; }

    /// <summary>The largest position in the given units (the length, the segment count, or 1).</summary>
    public float MaxUnit(PathUnits units) => units switch
    {
        PathUnits.Distance => Length,
        PathUnits.PathUnits => SegmentCount,
        _ => 1f,
    };

    /// <summary>Wraps a position into range on a looped path, clamps it on an open one.</summary>
    public float Standardize(float position, PathUnits units)
    {
        var max = MaxUnit(units);
        // Written as a negation so that a NaN maximum also ends here, along with a path of zero
        // length.
        if (!(max > 0f) || float.IsNaN(position))
            return 0f;
        if (!Looped)
            return Math.Clamp(position, 0f, max);
        // The remainder keeps the sign of the position, so negatives are lifted by one round: with
        // a length of 10, 23 becomes 3 and -3 becomes 7.
        var wrapped = position % max;
        if (wrapped < 0f)
            wrapped += max;
        // A tiny negative value plus max can round to max itself, which is the start of the loop
        // again.
        return wrapped >= max ? 0f : wrapped;
    }

    public float ToDistance(float position, PathUnits units)
    {
        position = Standardize(position, units);
        return units switch
        {
            PathUnits.Distance => position,
            PathUnits.Normalized => position * Length,
            _ => DistanceAtSegment(position),
        };
    }

    public float FromDistance(float distance, PathUnits units)
    {
        distance = Standardize(distance, PathUnits.Distance);
        return units switch
        {
            PathUnits.Distance => distance,
            PathUnits.Normalized => Length > 0f ? distance / Length : 0f,
            _ => SegmentAtDistance(distance),
        };
    }

    public Vector3 PositionAt(float position, PathUnits units = PathUnits.Distance)
    {
        // A single point answers every position with itself, and no points with the origin.
        if (SegmentCount == 0)
            return _points.Length > 0 ? _points[0] : Vector3.Zero;
        var (segment, t) = Locate(ToDistance(position, units));
        return Evaluate(segment, t);
    }

    /// <summary>The unit direction of travel at a position.</summary>
    public Vector3 TangentAt(float position, PathUnits units = PathUnits.Distance)
    {
        if (SegmentCount == 0)
            return Vector3.UnitZ;
        var (segment, t) = Locate(ToDistance(position, units));
        var d = Derivative(segment, t);
        // The derivative can vanish where control points coincide. The chord to the next point
        // then gives the direction, with the index wrapped for a loop's closing segment; if that
        // is zero too, +Z is used.
        if (d.LengthSquared() < 1e-12f)
            d = _points[(segment + 1) % _points.Length] - _points[segment];
        return d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Facing along the path with world up as up.</summary>
    public Quaternion OrientationAt(float position, PathUnits units = PathUnits.Distance) => LookAlong(TangentAt(position, units));

    /// <summary>
    /// The position on the path closest to a point: each segment is sampled at the given resolution, then the
    /// best sample is refined between its neighbours.
    /// </summary>
    public float ClosestPosition(Vector3 point, PathUnits units = PathUnits.Distance, int stepsPerSegment = 10)
    {
        if (SegmentCount == 0)
            return 0f;
        stepsPerSegment = Math.Max(1, stepsPerSegment);
        var total = SegmentCount * stepsPerSegment;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= total; i++)
        {
            var d = Vector3.DistanceSquared(point, EvaluateGlobal(i / (float)stepsPerSegment));
            // The strict comparison keeps the first of equal samples, so on a loop the start wins
            // over the identical sample at the end.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        // The bracket reaches one sample to each side. On a loop it may pass the ends, such as
        // -0.1 to 0.1 for sample 0 at ten steps, and EvaluateGlobal wraps it.
        var lo = (best - 1) / (float)stepsPerSegment;
        var hi = (best + 1) / (float)stepsPerSegment;
        if (!Looped)
        {
            lo = MathF.Max(lo, 0f);
            hi = MathF.Min(hi, SegmentCount);
        }

        // A ternary search: each round drops the third beyond the worse probe, and forty rounds
        // shrink the bracket by a factor of about ten million. It counts on the distance having
        // one dip inside the bracket.
        for (var iteration = 0; iteration < 40; iteration++)
        {
            var a = lo + (hi - lo) / 3f;
            var b = hi - (hi - lo) / 3f;
            if (Vector3.DistanceSquared(point, EvaluateGlobal(a)) < Vector3.DistanceSquared(point, EvaluateGlobal(b)))
                hi = b;
            else
                lo = a;
        }

        // The midpoint may lie outside the range on a loop, and DistanceAtSegment does not wrap,
        // so it is standardized first.
        var segmentPosition = Standardize((lo + hi) * 0.5f, PathUnits.PathUnits);
        return FromDistance(DistanceAtSegment(segmentPosition), units);
    }

    internal static Quaternion LookAlong(Vector3 forward)
    {
        // Columns of the rotation: right, up, forward (+Z forward, +Y up).
        var f = Vector3.Normalize(forward);
        // For a nearly vertical direction the cross product with world up would be close to zero,
        // so +Z takes its place.
        var up = MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        // Each axis fills a row, because System.Numerics multiplies row vectors: local +Z comes
        // out as f.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A point at a global segment position (segment index plus fraction), wrapping on loops.</summary>
    private Vector3 EvaluateGlobal(float s)
    {
        if (Looped)
        {
            s %= SegmentCount;
            if (s < 0f)
                s += SegmentCount;
        }
        else
        {
            s = Math.Clamp(s, 0f, SegmentCount);
        }

        // The very end belongs to the last segment: with three segments, s = 3 gives segment 2 at
        // fraction 1.
        var segment = Math.Min((int)s, SegmentCount - 1);
        return Evaluate(segment, s - segment);
    }

    private float DistanceAtSegment(float s)
    {
        var segment = Math.Min((int)s, SegmentCount - 1);
        if (segment < 0)
            return 0f;
        // Interpolates between two table entries: s = 1.5 gives segment 1, step 16 and entry 48.
        // The cap on k keeps entry i + 1 inside the table at the end.
        var f = (s - segment) * SamplesPerSegment;
        var k = Math.Min((int)f, SamplesPerSegment - 1);
        var i = segment * SamplesPerSegment + k;
        return _cumulative[i] + (_cumulative[i + 1] - _cumulative[i]) * (f - k);
    }

    private float SegmentAtDistance(float distance)
    {
        var (segment, t) = Locate(distance);
        return segment + t;
    }

    private (int segment, float t) Locate(float distance)
    {
        var index = Array.BinarySearch(_cumulative, distance);
        // A miss returns the complement of the first larger entry; one less is the entry at or
        // below the distance.
        if (index < 0)
            index = ~index - 1;
        index = Math.Clamp(index, 0, _cumulative.Length - 2);
        var span = _cumulative[index + 1] - _cumulative[index];
        // Coinciding samples give a span of 0, and the fraction stays 0 instead of dividing by it.
        var f = span > 0f ? (distance - _cumulative[index]) / span : 0f;
        var segment = index / SamplesPerSegment;
        // Index 50 halfway to the next entry is segment 1, step 18, so t is 18.5 / 32, about
        // 0.578.
        var t = (index % SamplesPerSegment + Math.Clamp(f, 0f, 1f)) / SamplesPerSegment;
        return (segment, t);
    }

    private (Vector3, Vector3, Vector3, Vector3) Controls(int segment)
    {
        var n = _points.Length;
        // The double remainder makes negative indices wrap: -1 with four points becomes 3.
        Vector3 At(int i) => Looped ? _points[((i % n) + n) % n] : _points[Math.Clamp(i, 0, n - 1)];
        var p1 = At(segment);
        var p2 = At(segment + 1);
        // Open ends mirror the neighbour so the curve leaves the end point along the first chord.
        var p0 = !Looped && segment == 0 ? 2 * p1 - p2 : At(segment - 1);
        // The far end gets the same mirrored neighbour: values 1 and 3 in the last segment put the
        // outer control at 5.
        var p3 = !Looped && segment + 1 >= n - 1 ? 2 * p2 - p1 : At(segment + 2);
        return (p0, p1, p2, p3);
    }

    /// <summary>
    /// The curve passes through its inner controls, giving p1 at t = 0 and p2 at t = 1, so
    /// neighbouring segments join; p0 and p3 shape the bend.
    /// </summary>
    private Vector3 Evaluate(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// The slope of Evaluate by t. Its length varies along the curve, so TangentAt normalizes it.
    /// </summary>
    private Vector3 Derivative(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var t2 = t * t;
        return 0.5f * ((-p0 + p2) + 2f * (2f * p0 - 5f * p1 + 4f * p2 - p3) * t + 3f * (-p0 + 3f * p1 - 3f * p2 + p3) * t2);
    }
}
