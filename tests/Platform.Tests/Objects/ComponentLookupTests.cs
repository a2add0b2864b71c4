/*
 * Checks how components and objects are found: along the parent chain, by name, tag or type, and
 * what is left out of the results. The tests build small trees on a stage and then query them
 * through the objects themselves or through the static finds. Those static finds take no stage as
 * an argument, so the stage field has to be alive while they run, and it is disposed after each
 * test.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Objects;

public sealed class ComponentLookupTests : IDisposable
{
    private readonly TestStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Lets the lookups be asked for an interface instead of a component class.
    /// </summary>
    private interface IMarker;

    private sealed class Marked : Behaviour, IMarker;

    private sealed class Plain : Behaviour;

    [Fact]
    public void Lookups_walk_children_and_parents_and_skip_inactive_unless_asked()
    {
        var root = _stage.Create("Root");
        var middle = _stage.Create("Middle", root.Transform);
        var leaf = _stage.Create("Leaf", middle.Transform);
        var marked = leaf.AddComponent<Marked>();
        var plain = root.AddComponent<Plain>();

        Assert.Same(marked, root.GetComponentInChildren<IMarker>());
        Assert.Same(plain, leaf.GetComponentInParent<Plain>());
        Assert.Same(leaf.Transform, leaf.GetComponent<Transform>());
        // Without children or parents in its name, the lookup stays on the object itself; Marked
        // sits two levels below.
        Assert.Null(root.GetComponent<Marked>());

        // Only the middle object is switched off. The leaf counts as inactive because of its
        // parent.
        middle.SetActive(false);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(marked, root.GetComponentInChildren<IMarker>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Marked>());
        Assert.Single(EngineObject.FindObjectsOfType<Marked>(includeInactive: true));
    }

    [Fact]
    public void Finds_cover_loaded_and_kept_objects_but_not_hidden_or_destroyed_ones()
    {
        var kept = _stage.Create("Kept");
        kept.Tag = "Player";
        kept.AddComponent<Plain>();
        EngineObject.KeepAcrossLoads(kept);
        var hidden = _stage.Create("Hidden");
        hidden.Hidden = true;
        hidden.AddComponent<Plain>();
        var gone = _stage.Create("Gone");
        gone.AddComponent<Plain>();
        EngineObject.Destroy(gone);
        // The finds run after a frame has passed, so they say nothing about a lookup in the same
        // frame as Destroy.
        _stage.Step();

        Assert.Same(_stage.Engine.Scenes.KeptScene, kept.Scene);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Same(kept, SceneObject.FindWithTag("Player"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("Gone"));
        // Plain was added to three objects, and only the kept one may be counted.
        Assert.Single(EngineObject.FindObjectsOfType<Plain>());
    }

    [Fact]
    public void Adding_by_type_refuses_what_is_not_an_addable_component()
    {
        var obj = _stage.Create("Obj");
        Assert.IsType<Plain>(obj.AddComponent(typeof(Plain)));
        // Three different refusals: a type that is no component, the transform an object already
        // has, and the bare base class of behaviours.
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(Behaviour)));
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
    }
}
