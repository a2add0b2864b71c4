/*
 * Keeps placement as local position, rotation and scale, and derives the world matrix and rotation
 * on demand. A local write or SetParent marks the transform and its descendants dirty, and the
 * next read of a cached world value runs Clean, which brings the parent up to date first. World
 * setters convert through the parent and then store local values. The tree is held twice, as
 * _parent in the child and _children in the parent, and both must change together; a transform
 * without a parent is listed among its scene's roots instead.
 */
using System.Numerics;

namespace TeloVarin.Platform.Objects;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object hierarchy.
/// World values are cached and recomputed only after a change above or at this transform.
/// Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Held beside the matrix because the matrix mixes scale into its rows, so the pure rotation
    /// could not be read straight from it.
    /// </summary>
    private Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// When this is true it is true for every descendant too, which lets MarkDirty stop early. It
    /// starts true so that the first read builds the cache.
    /// </summary>
    private bool _dirty = true;

    internal Transform()
    {
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Clean builds a matrix from this value and expects unit length, which repeated
            // products would slowly lose.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="Rotations"/>).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // Undoes the parent's whole matrix: under an unrotated parent at x = 10 with scale 2,
        // world x = 14 is stored as local 2.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            Clean();
            return _rotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left; a world yaw
        // of 120 degrees under a parent yawed 90 gives a local yaw of 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact when no parent is rotated against a non-uniform scale).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Maps local points to world points (row vectors: scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Clean();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Inverted afresh on each read, not cached. A matrix without an inverse, as with a scale of 0
    /// on one axis, yields the identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the place among the siblings.
        if (ReferenceEquals(parent, _parent))
            return;
        if (parent is not null)
        {
            if (parent.IsDestroyed)
                throw new InvalidOperationException($"{parent.SceneObject} is destroyed and cannot be a parent.");
            if (parent.OwnerEngine != OwnerEngine)
                throw new InvalidOperationException("A parent must belong to the same engine.");
            // Climbs from the new parent to its root. Meeting this transform would close a loop,
            // in which walks such as Root and Clean would not end.
            for (var t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this))
                    throw new InvalidOperationException("A transform cannot be parented under itself or its own child.");
        }

        // World values must be read before the links change, since they are computed through the
        // old parent. The defaults go unused when worldPositionStays is false.
        var position = worldPositionStays ? Position : default;
        var rotation = worldPositionStays ? Rotation : default;
        var scale = worldPositionStays ? LossyScale : default;
        var obj = SceneObject;

        if (_parent is null)
            obj.Scene.RemoveRoot(obj);
        else
            _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            obj.Scene.AddRoot(obj);
        }
        else
        {
            parent._children.Add(this);
            // The children follow their parent, so the scene is changed for the whole subtree.
            if (!ReferenceEquals(parent.SceneObject.Scene, obj.Scene))
                obj.SetSceneRecursive(parent.SceneObject.Scene);
        }

        // Needed even when the local values stay the same, because the world values now come from
        // another parent.
        MarkDirty();
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            // Scale is divided back out axis by axis: a world scale of 6 under a parent scale of 2
            // becomes a local scale of 3.
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }

        obj.RefreshSubtree();
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
            return _parent._children.IndexOf(this);
        return SceneObject.Scene.RootIndexOf(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        var list = _parent._children;
        // Removing first shortens the list, and the clamp uses the shorter count: with three
        // siblings, int.MaxValue becomes 2, the last place.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Each part is matched against direct children only, so "a/b" needs a child a that has a
        // child b. The first sibling with the name wins; if the next part is missing under it,
        // later siblings of the same name are not tried.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// A transform counts as a child of itself, since the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor))
                return true;
        return false;
    }

    /// <summary>
    /// The order of the two does not matter: both setters convert through the parent, not through
    /// each other.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    /// <summary>
    /// A Self offset is turned but not scaled, so (0, 0, 1) moves one world unit along Forward
    /// whatever the scale.
    /// </summary>
    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotations.FromEuler(eulerDegrees);
        // The right-hand factor acts first, so the turn is made about the object's own axes; in
        // the other branch it stands on the left and turns about the world's axes.
        if (relativeTo == Space.Self)
            LocalRotation = _localRotation * turn;
        else
            Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // The axis may have any length but zero, as it is normalized here; the angle goes from
        // degrees to radians, 90 becoming about 1.571.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (relativeTo == Space.Self)
            LocalRotation = _localRotation * turn;
        else
            Rotation = turn * Rotation;
    }

    /// <summary>Turns forward toward a world point, up toward the up given (world up by default).</summary>
    public void LookAt(Vector3 worldPoint, Vector3? up = null) =>
        Rotation = Rotations.LookRotation(worldPoint - Position, up ?? Vector3.UnitY);

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>
    /// Copies the three local values and leaves the parent and children alone; TemplateCopier links
    /// those itself. The rotation is already normalized in the source.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    internal void AdoptChild(Transform child)
    {
        // Used while building copies: the child is not yet anywhere else.
        child._parent = this;
        // Goes without SetParent's checks and scene handling, and keeps the child's local values,
        // so the child lands in the same place relative to this parent as its source did.
        _children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// Cuts the link upward and leaves the children attached, so the subtree below stays whole.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        var obj = SceneObject;
        if (_parent is null)
            obj.Scene.RemoveRoot(obj);
        else
            _parent._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // Descendants of a dirty transform are dirty already, so a run of writes without a read in
        // between walks the subtree just once.
        if (_dirty)
            return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    private void Clean()
    {
        if (!_dirty)
            return;
        // Scale, then rotate, then translate, written out: the rows of the rotation scaled, the position below.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        // Row one is where the local X axis ends up, so it takes the X scale; rows two and three
        // do the same for Y and Z. Scaling rows puts the scale before the rotation.
        local.M11 *= _localScale.X;
        local.M12 *= _localScale.X;
        local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y;
        local.M22 *= _localScale.Y;
        local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z;
        local.M32 *= _localScale.Z;
        local.M33 *= _localScale.Z;
        // With row vectors the translation sits in the fourth row, and it is not affected by this
        // transform's own scale.
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        if (_parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            // Row vectors apply the left matrix first: local, then parent. Reading the parent's
            // property cleans it first, so the work climbs to the nearest clean ancestor.
            _localToWorld = local * _parent.LocalToWorld;
            // Quaternions multiply in the opposite order to the matrices above, the parent on the
            // left.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _dirty = false;
    }

    /// <summary>
    /// A parent scale of about zero cannot be divided out, so the value is kept: 3 by 0 gives 3,
    /// not infinity.
    /// </summary>
    private static float Divide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;
}
