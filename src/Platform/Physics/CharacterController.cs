using System.Numerics;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// An upright capsule that moves its object by <see cref="Move"/>: it collides with the scene's non-trigger
/// colliders, slides along walls, climbs steps up to <see cref="StepOffset"/> and slopes up to
/// <see cref="SlopeLimit"/>, and tells the object's <see cref="IControllerHitHandler"/>s what it touched.
/// The capsule ignores the object's rotation and scale; others see it as a collider too.
/// </summary>
public sealed class CharacterController : Collider
{
    private readonly CapsuleMover _mover = new();
    private readonly List<MoverContact> _contacts = new();
    private readonly List<IControllerHitHandler> _handlers = new();
    private readonly List<MoverContact> _reported = new();
    private bool _reporting;
    private float _height = 2f;
    private float _radius = 0.5f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private int _collisionMask = PhysicsWorld.AllLayers;

    public CharacterController()
    {
        _mover.Self = Proxy;
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0.001f, value);
            ShapeChanged();
        }
    }

    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    /// <summary>Layers the capsule collides with.</summary>
    public int CollisionMask
    {
        get => _collisionMask;
        set => _collisionMask = value;
    }

    /// <summary>Touched ground below during the last move.</summary>
    public bool IsGrounded => (Flags & CollisionFlags.Below) != 0;

    [field: NotCopied]
    public CollisionFlags Flags { get; private set; }

    /// <summary>Distance actually moved by the last move divided by the frame's delta time.</summary>
    [field: NotCopied]
    public Vector3 Velocity { get; private set; }

    public override WorldShape ComputeShape() =>
        WorldShape.UprightCapsule(Transform.Position + Center, _height, _radius);

    /// <summary>Moves by motion (world units, not per second) with collisions; returns where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var scene = Scene ?? PhysicsScene.Of(Engine);
        scene.EnsureSynced();
        _mover.Height = _height;
        _mover.Radius = _radius;
        _mover.StepOffset = _stepOffset;
        if (_mover.SlopeLimit != _slopeLimit)
            _mover.SlopeLimit = _slopeLimit;
        _mover.LayerMask = _collisionMask;
        var start = Transform.Position;
        var center = start + Center;
        Flags = _mover.Move(scene.World, ref center, motion, _contacts);
        var end = center - Center;
        Transform.Position = end;
        Sync();
        var dt = Engine.Time.Delta;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        if (_contacts.Count > 0)
            Report();
        return Flags;
    }

    private void Report()
    {
        // a handler may move the controller again, which reports again: that nested report gets lists of its own
        if (_reporting)
        {
            var handlers = new List<IControllerHitHandler>();
            SceneObject.GetComponents(handlers);
            Report(new List<MoverContact>(_contacts), handlers);
            return;
        }

        _handlers.Clear();
        SceneObject.GetComponents(_handlers);
        if (_handlers.Count == 0)
            return;
        _reported.Clear();
        _reported.AddRange(_contacts);
        _reporting = true;
        try
        {
            Report(_reported, _handlers);
        }
        finally
        {
            _reporting = false;
        }
    }

    private void Report(List<MoverContact> reported, List<IControllerHitHandler> handlers)
    {
        foreach (var contact in reported)
        {
            if (contact.Proxy.Owner is not Collider other)
                continue;
            var hit = new ControllerHit(this, other, contact.Point, contact.Normal, contact.MoveDirection, contact.MoveLength);
            foreach (var handler in handlers)
            {
                if (handler is Behaviour { IsActiveAndEnabled: false })
                    continue;
                try
                {
                    handler.OnControllerColliderHit(hit);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }
}
