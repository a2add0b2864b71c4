using System.Numerics;

namespace TeloVarin.Platform.Physics;

/// <summary>
/// Moves an upright capsule through a <see cref="PhysicsWorld"/>: the motion is split into horizontal and
/// vertical passes, each walked in sub-steps shorter than the radius and pushed out of what it meets, so it
/// slides along walls. Ground no steeper than the slope limit holds the capsule; steeper ground and walls
/// are slid along horizontally. A horizontal move blocked low down is tried again lifted by the step offset,
/// and kept when it lands on walkable ground (or a box edge) no higher than the step offset and gets further.
/// </summary>
public sealed class CapsuleMover
{
    private const float Contact = 1e-5f;
    private const int MaxSubSteps = 256;

    // A box edge under the capsule holds it while the contact is within 60 degrees of straight below,
    // so it can stand on the lip of a step it has just climbed.
    private const float EdgeSupport = 0.5f;

    private readonly List<ColliderProxy> _candidates = new();
    private readonly List<MoverContact> _attempt = new();
    private readonly List<MoverContact> _sink = new();
    private float _slopeLimit = 45f;
    private float _cosSlope = MathF.Cos(45f * MathF.PI / 180f);

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable ground, in degrees from horizontal.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 90f);
            _cosSlope = MathF.Cos(_slopeLimit * MathF.PI / 180f);
        }
    }

    /// <summary>Layers the capsule collides with.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>A proxy never collided with (the capsule's own).</summary>
    public ColliderProxy? Self { get; set; }

    private float HalfSegment => MathF.Max(0f, Height * 0.5f - Radius);

    /// <summary>Moves the capsule centred at center by motion; contacts receives each collider touched once.</summary>
    public CollisionFlags Move(PhysicsWorld world, ref Vector3 center, Vector3 motion, List<MoverContact> contacts)
    {
        ArgumentNullException.ThrowIfNull(world);
        contacts.Clear();
        if (!IsFinite(motion))
            return CollisionFlags.None;

        Gather(world, center, motion);
        var flags = CollisionFlags.None;
        var result = Slide(ref center, Vector3.Zero, Pass.Side, motion, contacts);
        flags |= result.Flags;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal.LengthSquared() > 1e-14f)
        {
            var start = center;
            var plain = center;
            var side = Slide(ref plain, horizontal, Pass.Side, motion, contacts);
            var chosen = plain;
            var chosenFlags = side.Flags;
            if (side.Blocked && StepOffset > 0f)
            {
                _attempt.Clear();
                var stepped = start;
                var up = Slide(ref stepped, new Vector3(0f, StepOffset, 0f), Pass.Up, motion, _attempt);
                var lifted = stepped.Y - start.Y;
                var across = Slide(ref stepped, horizontal, Pass.Side, motion, _attempt);
                var down = Slide(ref stepped, new Vector3(0f, -lifted, 0f), Pass.Down, motion, _attempt);
                var dir = Vector3.Normalize(horizontal);
                var plainProgress = Vector3.Dot(plain - start, dir);
                var stepProgress = Vector3.Dot(stepped - start, dir);
                var feet = start.Y - HalfSegment - Radius;
                if (down.Landed && stepProgress > plainProgress + 1e-4f && down.SupportY - feet <= StepOffset + 1e-3f)
                {
                    chosen = stepped;
                    chosenFlags = up.Flags | across.Flags | down.Flags;
                    ReplaceContacts(contacts, _attempt);
                }
            }

            center = chosen;
            flags |= chosenFlags;
        }

        if (motion.Y != 0f)
        {
            var vertical = Slide(ref center, new Vector3(0f, motion.Y, 0f), motion.Y < 0f ? Pass.Down : Pass.Up, motion, contacts);
            flags |= vertical.Flags;
        }

        _candidates.Clear();
        return flags;
    }

    /// <summary>Whether the capsule at center overlaps anything it collides with (a resting touch does not count).</summary>
    public bool Overlaps(PhysicsWorld world, Vector3 center)
    {
        Gather(world, center, Vector3.Zero);
        var (a, b) = Segment(center);
        foreach (var p in _candidates)
            if (Radius - p.Shape.SegmentContact(a, b).Distance > 1e-3f)
                return true;
        return false;
    }

    private void Gather(PhysicsWorld world, Vector3 center, Vector3 motion)
    {
        _candidates.Clear();
        var half = new Vector3(Radius, HalfSegment + Radius, Radius);
        var box = Aabb.FromCenter(center, half).Union(Aabb.FromCenter(center + motion, half))
            .Expanded(StepOffset + 0.05f);
        world.QueryBounds(box, _candidates, LayerMask, QueryTriggers.Ignore);
        if (Self is not null)
            _candidates.Remove(Self);
    }

    private (Vector3 a, Vector3 b) Segment(Vector3 center)
    {
        var h = new Vector3(0f, HalfSegment, 0f);
        return (center - h, center + h);
    }

    private enum Pass
    {
        Side,
        Up,
        Down,
    }

    /// <summary>Blocked: met a wall going sideways. Landed: came to rest on something, SupportY the highest point it rests on.</summary>
    private readonly record struct SlideResult(CollisionFlags Flags, bool Blocked, bool Landed, float SupportY);

    private SlideResult Slide(ref Vector3 c, Vector3 motion, Pass pass, Vector3 fullMotion, List<MoverContact> contacts)
    {
        var length = motion.Length();
        var steps = length < 1e-9f ? 1 : Math.Min(MaxSubSteps, (int)MathF.Ceiling(length / MathF.Max(Radius * 0.5f, 0.01f)));
        var delta = length < 1e-9f ? Vector3.Zero : motion / steps;
        var flags = CollisionFlags.None;
        bool blocked = false, landed = false;
        var supportY = float.NegativeInfinity;
        var moveDir = fullMotion.LengthSquared() > 1e-14f ? Vector3.Normalize(fullMotion) : Vector3.Zero;
        var moveLength = fullMotion.Length();

        for (var s = 0; s < steps; s++)
        {
            c += delta;
            for (var iteration = 0; iteration < 4; iteration++)
            {
                var any = false;
                foreach (var p in _candidates)
                {
                    var (a, b) = Segment(c);
                    var contact = p.Shape.SegmentContact(a, b);
                    var depth = Radius - contact.Distance;
                    if (depth <= Contact)
                        continue;
                    any = true;
                    var n = contact.Normal;
                    var point = contact.PointOnShape;
                    flags |= point.Y < a.Y ? CollisionFlags.Below : point.Y > b.Y ? CollisionFlags.Above : CollisionFlags.Sides;
                    Record(contacts, new MoverContact(p, point, n, moveDir, moveLength));
                    // A box edge below the lower sphere's centre and within the step offset of the feet is
                    // slid over like walkable ground, so the capsule rolls up onto a step it stands on the lip of.
                    var walkable = contact.OnEdge
                        ? n.Y > 1e-3f && point.Y - (a.Y - Radius) <= StepOffset
                        : n.Y >= _cosSlope && n.Y > 1e-3f;
                    var ceiling = n.Y <= -_cosSlope;
                    if (pass == Pass.Down && walkable && !contact.OnEdge)
                    {
                        c.Y += depth / n.Y;
                        delta = Vector3.Zero;
                        landed = true;
                        supportY = MathF.Max(supportY, point.Y);
                    }
                    else if (pass == Pass.Down && n.Y > 0f && contact.OnEdge && EdgeLift(contact, out var lift))
                    {
                        c.Y += lift;
                        delta = Vector3.Zero;
                        landed = true;
                        supportY = MathF.Max(supportY, point.Y);
                    }
                    else if (pass == Pass.Side && !walkable && !ceiling)
                    {
                        var flat = new Vector3(n.X, 0f, n.Z);
                        var fl = flat.Length();
                        if (fl < 1e-4f)
                        {
                            flat = n;
                            fl = 1f;
                        }

                        flat /= fl;
                        c += flat * (depth / MathF.Max(Vector3.Dot(flat, n), 0.25f));
                        delta -= flat * MathF.Min(0f, Vector3.Dot(delta, flat));
                        blocked = true;
                    }
                    else
                    {
                        c += n * depth;
                        delta -= n * MathF.Min(0f, Vector3.Dot(delta, n));
                    }
                }

                if (!any)
                    break;
            }
        }

        return new SlideResult(flags, blocked, landed, supportY);
    }

    /// <summary>
    /// The rise that puts the capsule's lower sphere just on a box edge, when the edge would then lie
    /// close enough below the sphere's centre to hold it.
    /// </summary>
    private bool EdgeLift(in ShapeContact contact, out float lift)
    {
        lift = 0f;
        var d = contact.PointOnSegment - contact.PointOnShape;
        var h2 = d.X * d.X + d.Z * d.Z;
        var r2 = Radius * Radius;
        if (h2 >= r2)
            return false;
        var up = MathF.Sqrt(r2 - h2);
        if (up < EdgeSupport * Radius)
            return false;
        lift = contact.PointOnShape.Y + up - contact.PointOnSegment.Y;
        return true;
    }

    private static void Record(List<MoverContact> contacts, in MoverContact contact)
    {
        for (var i = 0; i < contacts.Count; i++)
            if (ReferenceEquals(contacts[i].Proxy, contact.Proxy))
                return;
        contacts.Add(contact);
    }

    private void ReplaceContacts(List<MoverContact> contacts, List<MoverContact> attempt)
    {
        // Keep contacts from before the horizontal pass (initial push-out), then the stepped attempt's.
        _sink.Clear();
        _sink.AddRange(attempt);
        foreach (var c in _sink)
            Record(contacts, c);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
