using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Paths;

/// <summary>
/// A path on a scene object: control points in the object's local space, open or looped. Queries answer
/// in world space; the curve is rebuilt when the points or the object's placement change.
/// </summary>
public sealed class SplinePath : Behaviour
{
    private List<Vector3> _points = new();
    private bool _looped;
    [NotCopied]
    private Spline? _spline;
    [NotCopied]
    private Matrix4x4 _builtFor;

    public bool Looped
    {
        get => _looped;
        set
        {
            _looped = value;
            _spline = null;
        }
    }

    /// <summary>Control points in local space.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The control points as a scene file stores them.</summary>
    public Vector3[] ControlPoints
    {
        get => _points.ToArray();
        set => SetPoints(value ?? []);
    }

    public void SetPoints(IEnumerable<Vector3> localPoints)
    {
        _points.Clear();
        _points.AddRange(localPoints);
        _spline = null;
    }

    /// <summary>The curve in world space as of now.</summary>
    public Spline Curve
    {
        get
        {
            var placement = Transform.LocalToWorld;
            if (_spline is null || placement != _builtFor)
            {
                _builtFor = placement;
                _spline = new Spline(_points.Select(p => Vector3.Transform(p, placement)).ToArray(), _looped);
            }

            return _spline;
        }
    }

    public float Length => Curve.Length;

    public float MaxUnit(PathUnits units) => Curve.MaxUnit(units);

    public float Standardize(float position, PathUnits units) => Curve.Standardize(position, units);

    public Vector3 PositionAt(float position, PathUnits units = PathUnits.Distance) => Curve.PositionAt(position, units);

    public Quaternion OrientationAt(float position, PathUnits units = PathUnits.Distance) => Curve.OrientationAt(position, units);

    public Vector3 TangentAt(float position, PathUnits units = PathUnits.Distance) => Curve.TangentAt(position, units);

    public float ClosestPosition(Vector3 worldPoint, PathUnits units = PathUnits.Distance, int stepsPerSegment = 10) =>
        Curve.ClosestPosition(worldPoint, units, stepsPerSegment);

    public float Convert(float position, PathUnits from, PathUnits to) => Curve.FromDistance(Curve.ToDistance(position, from), to);
}
