using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>A box, sized in the object's local space and turned with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override WorldShape ComputeShape()
    {
        var t = Transform;
        var scale = AbsScale(t);
        return WorldShape.Box(t.TransformPoint(Center), Size * scale * 0.5f, t.Rotation);
    }
}
