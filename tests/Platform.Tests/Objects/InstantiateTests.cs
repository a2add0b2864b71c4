/*
 * Exercises deep copying of scene objects and behaviours through EngineObject.Instantiate.
 * MakeTemplate builds an "Enemy" root with a "Gun" child and a Holder whose fields hold references
 * into the tree, references out of it, collections, plain values, a delegate and a value marked as
 * not copied. The tests clone that template and compare the clone, the template and the scene.
 * Picky is a component whose constructor can be told to throw, which drives the failure case.
 */
using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Objects;

public sealed class InstantiateTests : IDisposable
{
    private readonly TestStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private sealed class Holder : Behaviour
    {
        public Transform? Muzzle;
        public SceneObject? Outside;
        public Holder? Self;
        public List<Transform> Points = new();
        public Transform[] Spots = Array.Empty<Transform>();
        public int[] Numbers = Array.Empty<int>();
        public string Label = "";
        private int _count;
        [NotCopied] public int Cache;
        public Action? Callback;
        public readonly List<int> Fixed = new();
        /// <summary>
        /// False on the template, because AddComponent wakes the Holder before MakeTemplate assigns
        /// Muzzle. A true value on a copy therefore comes from the copy's own Awake, not from the
        /// copied field.
        /// </summary>
        public bool MuzzleWasInCopyAtAwake;

        public int Count
        {
            get => _count;
            set => _count = value;
        }

        /// <summary>
        /// Comparing roots makes this true only if Muzzle already pointed at the copy's own gun
        /// when Awake ran; a reference still aimed at the template's gun would have a different
        /// root.
        /// </summary>
        protected override void Awake() =>
            MuzzleWasInCopyAtAwake = Muzzle is not null && Muzzle.Root == Transform.Root;
    }

    private (Holder Holder, SceneObject Outside) MakeTemplate()
    {
        var outside = _stage.Create("Outside");
        var root = _stage.Create("Enemy");
        root.Tag = "Enemy";
        root.Layer = 8;
        var gun = _stage.Create("Gun", root.Transform);
        gun.Transform.LocalPosition = new Vector3(0, 1, 2);
        var holder = root.AddComponent<Holder>();
        holder.Muzzle = gun.Transform;
        holder.Outside = outside;
        holder.Self = holder;
        holder.Points = new List<Transform> { gun.Transform, outside.Transform };
        holder.Spots = new[] { root.Transform };
        holder.Numbers = new[] { 1, 2, 3 };
        holder.Label = "boss";
        holder.Count = 7;
        holder.Cache = 99;
        holder.Callback = () => { };
        holder.Fixed.Add(5);
        return (holder, outside);
    }

    [Fact]
    public void A_copy_is_deep_with_references_into_the_tree_remapped()
    {
        var (template, outside) = MakeTemplate();

        var copy = EngineObject.Instantiate(template);

        Assert.NotSame(template, copy);
        Assert.NotSame(template.SceneObject, copy.SceneObject);
        var copiedGun = copy.Transform.Find("Gun")!;
        Assert.Same(copiedGun, copy.Muzzle);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(new[] { copiedGun, outside.Transform }, copy.Points);
        Assert.NotSame(template.Points, copy.Points);
        Assert.Same(copy.Transform, Assert.Single(copy.Spots));
        Assert.Equal(new[] { 1, 2, 3 }, copy.Numbers);
        Assert.NotSame(template.Numbers, copy.Numbers);
        // Count arrives as 7 through the private field _count behind it, while Cache stays 0
        // although the template holds 99, because NotCopied excludes it.
        Assert.Equal(("boss", 7, 0), (copy.Label, copy.Count, copy.Cache));
        Assert.Null(copy.Callback);
        Assert.Empty(copy.Fixed); // readonly: the constructor's own list
        Assert.Equal(("Enemy", 8), (copy.SceneObject.Tag, copy.SceneObject.Layer));
        Assert.Equal(new Vector3(0, 1, 2), copiedGun.LocalPosition);
        Assert.True(copy.MuzzleWasInCopyAtAwake);

        // The template is untouched.
        Assert.Same(template.Transform.Find("Gun"), template.Muzzle);
        Assert.Same(template, template.Self);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_activated()
    {
        var (template, _) = MakeTemplate();
        template.SceneObject.SetActive(false);
        template.Enabled = false;

        var copy = EngineObject.Instantiate(template.SceneObject).GetComponent<Holder>()!;

        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.False(copy.Enabled);
        // Making an inactive copy does not run Awake, so the flag is still false; SetActive(true)
        // then runs it even though the copied Enabled is false.
        Assert.False(copy.MuzzleWasInCopyAtAwake);
        copy.SceneObject.SetActive(true);
        Assert.True(copy.MuzzleWasInCopyAtAwake);
        Assert.False(copy.IsActiveAndEnabled);
    }

    [Fact]
    public void A_copy_can_be_placed_under_a_parent_or_at_a_pose()
    {
        var (template, _) = MakeTemplate();
        var parent = _stage.Create("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);

        var underParent = EngineObject.Instantiate(template, parent);
        var atPose = EngineObject.Instantiate(template.Transform, new Vector3(0, 0, 5), Rotations.FromEuler(0, 90, 0));

        Assert.Same(parent, underParent.Transform.Parent);
        // The template's root sits at the origin, so the copy has a zero offset from its parent
        // and lands on the parent's own position.
        Assert.Equal(new Vector3(10, 0, 0), underParent.Transform.Position);
        Assert.Null(atPose.Parent);
        Assert.Equal(new Vector3(0, 0, 5), atPose.Position);
        // A yaw of 90 degrees turns forward from +Z to +X; the tolerance absorbs float rounding.
        Assert.True(Vector3.Distance(Vector3.UnitX, atPose.Forward) < 1e-4f);
        Assert.Same(atPose.Find("Gun"), atPose.GetComponent<Holder>()!.Muzzle);
    }

    private sealed class Picky : Behaviour
    {
        /// <summary>
        /// Static because the constructor runs before a caller could set anything on the instance.
        /// It must be false while the template is built, and it outlives the test, so it has to be
        /// put back even when an assertion fails.
        /// </summary>
        public static bool Refuse;

        public Picky()
        {
            if (Refuse)
                throw new InvalidOperationException("cannot be made now");
        }
    }

    [Fact]
    public void A_copy_that_fails_half_way_leaves_nothing_behind()
    {
        var (template, _) = MakeTemplate();
        // Late hangs two levels below the root, so the constructor throws for a nested part of the
        // tree rather than for the root.
        _stage.Create("Late", template.Transform.Find("Gun")).AddComponent<Picky>();
        var before = _stage.Engine.Scenes.ActiveScene.RootCount;

        Picky.Refuse = true;
        try
        {
            Assert.ThrowsAny<Exception>(() => EngineObject.Instantiate(template));
        }
        finally
        {
            Picky.Refuse = false;
        }

        Assert.Equal(before, _stage.Engine.Scenes.ActiveScene.RootCount);
        // Inactive objects are included so that a half-built copy that was never activated would
        // be counted too.
        Assert.Single(EngineObject.FindObjectsOfType<Holder>(includeInactive: true));

        EngineObject.DestroyImmediate(template.SceneObject);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template.SceneObject));
    }
}
