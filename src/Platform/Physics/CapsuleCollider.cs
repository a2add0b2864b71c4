/*
 * Turns a radius, a height and a local axis into a world-space capsule. The setters only mark the
 * shape dirty; the inherited Sync later calls ComputeShape and passes the result to the proxy.
 */
using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>A capsule along one local axis; Height is end to end, rounded ends included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            ShapeChanged();
        }
    }

    public override WorldShape ComputeShape()
    {
        var t = Transform;
        var s = AbsScale(t);
        // A capsule has one radius, so the larger of the two sideways scales widens it, while the
        // scale along the axis stretches the height.
        var (axis, along, across) = Axis switch
        {
            CapsuleAxis.X => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            CapsuleAxis.Z => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = Radius * across;
        // With the defaults at unit scale this is 2 * 0.5 - 0.5 = 0.5; a height below the diameter
        // clamps to 0, leaving a sphere.
        var half = MathF.Max(0f, Height * along * 0.5f - radius);
        var center = t.TransformPoint(Center);
        var dir = Vector3.Transform(axis, t.Rotation) * half;
        return WorldShape.Capsule(center - dir, center + dir, radius);
    }
}
