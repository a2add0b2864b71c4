/*
 * Checks the arithmetic and the tree operations of Transform, along with the Euler conversions in
 * Rotations. The tests build small hierarchies on a TestStage, set local or world values and
 * compare the results with ones worked out by hand. They rely on +Z being forward, +Y up and +X
 * right, and on a yaw of 90 degrees turning forward to +X. Near compares vectors with a small
 * tolerance, because rotations leave float rounding behind.
 */
using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly TestStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_hierarchy_and_follow_parent_changes()
    {
        var parent = _stage.Create("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Rotations.FromEuler(0, 90, 0); // forward turns to +X
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _stage.Create("Child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and then moved by
        // the parent's 10 to give 12.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(0, 0, 0.5f), child.InverseTransformPoint(child.Position + child.Forward)); // parent scale 2
        Near(new Vector3(2, 2, 2), child.LossyScale);

        parent.Position = Vector3.Zero; // cached world values of the child must follow
        Near(new Vector3(2, 0, 0), child.Position);

        child.Position = new Vector3(0, 4, 0);
        // Setting a world position stores the matching local one: with the parent at the origin, 4
        // divided by scale 2 is 2, and the yaw leaves Y alone.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        Near(new Vector3(0, 4, 0), parent.TransformPoint(child.LocalPosition));
    }

    [Fact]
    public void Rotations_apply_child_first_then_parent()
    {
        var parent = _stage.Create("Parent").Transform;
        parent.LocalRotation = Rotations.FromEuler(90, 0, 0);
        var child = _stage.Create("Child", parent).Transform;
        // The two angles are chosen so that order matters: with the pitch applied first, forward
        // would end up along the Y axis and the yaw could not move it.
        child.LocalRotation = Rotations.FromEuler(0, 90, 0);

        // Child yaw turns forward to +X, which the parent's pitch about X leaves alone.
        Near(Vector3.UnitX, child.Forward);
        // Takes the same direction through the matrix, which must agree with the quaternion route;
        // TransformNormal ignores translation.
        Near(Vector3.UnitX, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.LocalToWorld)));
        Near(Vector3.UnitZ, child.InverseTransformDirection(child.Forward));

        child.Rotation = Quaternion.Identity;
        // The parent is still pitched by 90 degrees, so a world identity requires a local rotation
        // that cancels the pitch.
        Near(Vector3.UnitZ, child.Forward);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_unless_told_otherwise()
    {
        var a = _stage.Create("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.Rotation = Rotations.FromEuler(0, 45, 0);
        var b = _stage.Create("B").Transform;
        b.Position = new Vector3(1, 2, 3);

        b.SetParent(a);
        // The new parent is moved and turned by 45 degrees, so the world position holds only if
        // the local one was recalculated.
        Near(new Vector3(1, 2, 3), b.Position);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b.SceneObject, _stage.Engine.Scenes.ActiveScene.RootObjects);

        b.SetParent(null, worldPositionStays: false);
        Near(b.LocalPosition, b.Position);
        Assert.Contains(b.SceneObject, _stage.Engine.Scenes.ActiveScene.RootObjects);

        b.SetParent(a);
        // Here b is already below a, so putting a under b would close a cycle, and the call is
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upward()
    {
        var t = _stage.Create("Eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 5));

        // The offset from eye to target is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8).
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Assert.True(t.Up.Y > 0.99f);
        Near(Vector3.Cross(t.Up, t.Forward), t.Right);

        t.LookAt(new Vector3(1, 10, 1)); // straight up: still a valid rotation
        Near(Vector3.UnitY, t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(80, 300, 350)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 200, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        // Compares rotations rather than angles, since different triples can mean the same
        // rotation: a yaw of 270 equals one of -90.
        var back = Rotations.FromEuler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.05f, $"{Rotations.ToEuler(q)}");
    }

    [Fact]
    public void Children_are_found_by_path_and_sibling_order_can_change()
    {
        var root = _stage.Create("Root").Transform;
        var a = _stage.Create("A", root).Transform;
        var b = _stage.Create("B", root).Transform;
        _stage.Create("Leaf", b);

        Assert.Same(b.GetChild(0), root.Find("B/Leaf"));
        Assert.Null(root.Find("A/Leaf"));
        // A search from a transform starts at its children, whereas the scene-wide search includes
        // the root's own name in the path.
        Assert.Same(b.GetChild(0).SceneObject, SceneObject.Find("Root/B/Leaf"));

        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(a, root.GetChild(1));
        // Leaf is a grandchild of root, so IsChildOf looks further up than the direct parent.
        Assert.True(b.GetChild(0).IsChildOf(root));
    }
}
