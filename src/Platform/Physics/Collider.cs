using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// A shape on a scene object that rays, casts, character controllers and triggers see while the collider is
/// enabled and its object active. It follows its object's transform at every physics step (and before a
/// query in a frame where none ran yet); its layer and tag are its object's.
/// </summary>
public abstract class Collider : Behaviour
{
    // Runtime state: a template copy starts afresh and registers itself when it comes on.
    [NotCopied]
    private PhysicsScene? _scene;
    [NotCopied]
    private Matrix4x4 _placedBy;
    [NotCopied]
    private bool _shapeDirty = true;
    [NotCopied]
    internal int SceneSlot = -1;
    private Vector3 _center;
    private bool _isTrigger;
    private static long _nextId;
    internal readonly long Id = Interlocked.Increment(ref _nextId);

    protected Collider()
    {
        Proxy = new ColliderProxy(WorldShape.Sphere(Vector3.Zero, 0f), owner: this);
    }

    /// <summary>A trigger reports overlaps to its handlers and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            Proxy.IsTrigger = value;
            _scene?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public ColliderProxy Proxy { get; }

    /// <summary>The world-space bounds as of the last sync.</summary>
    public Aabb Bounds => Proxy.Shape.Bounds;

    internal PhysicsScene? Scene => _scene;

    /// <summary>The shape placed by the object's current transform.</summary>
    public abstract WorldShape ComputeShape();

    public Vector3 ClosestPoint(Vector3 point)
    {
        Sync();
        return Proxy.Shape.ClosestPoint(point);
    }

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        Sync();
        var len = direction.Length();
        if (!(len > 1e-8f))
            return false;
        direction /= len;
        if (!Proxy.Shape.Raycast(origin, direction, maxDistance, out var t, out var n))
            return false;
        hit = new RaycastHit(origin + direction * t, n, t, Proxy);
        return true;
    }

    /// <summary>Moves with a character controller or a kinematic body (see <see cref="KinematicBody"/>).</summary>
    internal bool IsBody =>
        this is CharacterController || GetComponentInParent<CharacterController>() is not null || GetComponentInParent<KinematicBody>() is not null;

    protected override void OnEnable()
    {
        Proxy.IsTrigger = _isTrigger;
        _scene = PhysicsScene.Of(Engine);
        Sync();
        _scene.Register(this);
    }

    protected override void OnDisable()
    {
        _scene?.Unregister(this);
        _scene = null;
    }

    /// <summary>Subclasses call this when a size changes, so the next sync places the shape anew.</summary>
    protected void ShapeChanged() => _shapeDirty = true;

    /// <summary>Takes the object's transform, layer and tag into the proxy.</summary>
    internal void Sync()
    {
        var so = SceneObject;
        Proxy.Layer = so.Layer;
        Proxy.Tag = so.Tag;
        var placement = Transform.LocalToWorld;
        if (!_shapeDirty && placement == _placedBy)
            return;
        _shapeDirty = false;
        _placedBy = placement;
        var shape = ComputeShape();
        if (!SameShape(shape, Proxy.Shape))
        {
            if (_scene is not null)
                _scene.World.Move(Proxy, shape);
            else
                Proxy.Shape = shape;
        }
    }

    private static bool SameShape(in WorldShape a, in WorldShape b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.Rotation == b.Rotation && a.HalfExtents == b.HalfExtents &&
        a.Radius == b.Radius && a.P0 == b.P0 && a.P1 == b.P1;

    protected static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}
