/*
 * Pins down when behaviours receive their callbacks as the engine is stepped frame by frame.
 * Recorder components write entries to the Journal; a test steps the stage, calls Take to read and
 * empty the journal, and compares the sequence. Together the expected arrays show the order of a
 * frame: FixedUpdate, Start, Update, LateUpdate, then deferred destruction. Awake and OnEnable run
 * inside the call that creates or activates an object, outside that order. The journal outlives a
 * test, so the constructor empties it first.
 */
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestStage _stage = new();

    public LifecycleTests() => Journal.Reset();

    public void Dispose() => _stage.Dispose();

    private static string[] Take()
    {
        // The array is a snapshot; Entries hands out the live list, which Reset then clears.
        var entries = Journal.Entries.ToArray();
        Journal.Reset();
        return entries;
    }

    [Fact]
    public void A_behaviour_lives_through_its_callbacks_in_order()
    {
        var a = _stage.Add<Recorder>("A");
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Take());

        _stage.Step();
        // The frame that runs Start has no FixedUpdate for the behaviour, because the fixed phase
        // comes before Start and passes over what has not started.
        Assert.Equal(new[] { "A.Start", "A.Update", "A.LateUpdate" }, Take());

        _stage.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate" }, Take());

        EngineObject.Destroy(a.SceneObject);
        // Destroy only schedules the removal: the object still gets the whole next frame and goes
        // at the end of it.
        Assert.False(a.IsDestroyed);
        _stage.Step();
        Assert.Equal(new[] { "A.FixedUpdate", "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, Take());
        Assert.True(a.IsDestroyed);
        Assert.True(a.SceneObject.IsDestroyed);
        Assert.False(a.IsAlive());

        _stage.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Start_comes_once_and_only_while_enabled()
    {
        var obj = _stage.Create("A");
        obj.SetActive(false);
        var a = obj.AddComponent<Recorder>();
        a.Enabled = false;
        _stage.Step();
        Assert.Empty(Take()); // nothing wakes on an inactive object

        obj.SetActive(true);
        Assert.Equal(new[] { "A.Awake" }, Take()); // wakes although disabled
        _stage.Step();
        Assert.Empty(Take());

        a.Enabled = true;
        _stage.Step();
        // Toggling between frames calls OnDisable and OnEnable at once, yet Start is not repeated.
        a.Enabled = false;
        a.Enabled = true;
        _stage.Step();
        Assert.Equal(new[]
        {
            "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate",
            "A.OnDisable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate",
        }, Take());
    }

    [Fact]
    public void Never_woken_behaviours_get_no_destroy_callback()
    {
        var obj = _stage.Create("A");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        // OnDestroy is paired with Awake, so a behaviour that never woke is removed silently,
        // although the object itself is destroyed.
        EngineObject.Destroy(obj);
        _stage.Step();
        Assert.Empty(Take());
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void An_object_made_during_update_wakes_at_once_and_starts_next_frame()
    {
        Recorder? made = null;
        var a = _stage.Add<Recorder>("A");
        _stage.Add<Recorder>("C");
        _stage.Step();
        Take();
        a.OnUpdate = _ =>
        {
            // Clears the hook first so that the second step does not make another B.
            a.OnUpdate = null;
            made = _stage.Add<Recorder>("B");
        };

        _stage.Step();
        // B wakes inside A.Update, before C.Update, but has missed this frame's Start phase and so
        // gets no Update or LateUpdate yet.
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "C.FixedUpdate",
            "A.Update", "B.Awake", "B.OnEnable", "C.Update",
            "A.LateUpdate", "C.LateUpdate",
        }, Take());

        _stage.Step();
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "C.FixedUpdate", "B.Start",
            "A.Update", "C.Update", "B.Update",
            "A.LateUpdate", "C.LateUpdate", "B.LateUpdate",
        }, Take());
        Assert.NotNull(made);
    }

    [Fact]
    public void An_object_destroyed_during_update_finishes_the_frame_then_goes()
    {
        var a = _stage.Add<Recorder>("A");
        var b = _stage.Add<Recorder>("B");
        _stage.Step();
        Take();
        a.OnUpdate = _ => EngineObject.Destroy(b.SceneObject);

        _stage.Step();
        Assert.Equal(new[]
        {
            "A.FixedUpdate", "B.FixedUpdate", "A.Update", "B.Update",
            "A.LateUpdate", "B.LateUpdate", "B.OnDisable", "B.OnDestroy",
        }, Take());
        Assert.Null(SceneObject.Find("B"));
        Assert.NotNull(SceneObject.Find("A"));
    }

    [Fact]
    public void Start_of_a_component_added_in_start_runs_in_the_same_frame()
    {
        var a = _stage.Add<Recorder>("A");
        // The Start phase picks up behaviours added while it runs, so B starts before A.Update; an
        // object made during Update has to wait a frame instead.
        a.OnStart = self => _stage.Add<Recorder>("B");
        _stage.Step();
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "A.Start", "B.Awake", "B.OnEnable", "B.Start",
            "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate",
        }, Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_does_not_wake_again()
    {
        var parent = _stage.Add<Recorder>("P");
        var child = _stage.Add<Recorder>("C", parent.Transform);
        _stage.Step();
        Take();

        parent.SceneObject.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        // ActiveSelf is the object's own switch, while ActiveInHierarchy also depends on its
        // ancestors, so the child's own setting survives the parent's deactivation.
        Assert.True(child.SceneObject.ActiveSelf);
        _stage.Step();
        parent.SceneObject.SetActive(true);
        _stage.Step();
        Assert.Equal(new[]
        {
            "P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable",
            "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
        }, Take());
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_a_component_can_go_alone()
    {
        var parent = _stage.Add<Recorder>("P");
        var child = _stage.Add<Recorder>("C", parent.Transform);
        // Shares the object and therefore the label "P", so the journal cannot tell the two
        // recorders apart; the IsDestroyed checks do.
        var extra = parent.SceneObject.AddComponent<Recorder>();
        _stage.Step();
        Take();

        EngineObject.Destroy(extra);
        _stage.Step();
        Assert.Contains("P.OnDestroy", Take());
        Assert.True(extra.IsDestroyed);
        Assert.False(parent.IsDestroyed);
        Assert.Same(parent, parent.SceneObject.GetComponent<Recorder>());

        EngineObject.DestroyImmediate(parent.SceneObject);
        // The callbacks run inside DestroyImmediate, without a step: the whole subtree is
        // disabled, parent first, before the first OnDestroy.
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy" }, Take());
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Empty(_stage.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_frame_goes_on()
    {
        var a = _stage.Add<Recorder>("A");
        _stage.Add<Recorder>("B");
        a.OnUpdate = _ => throw new InvalidOperationException("boom");

        _stage.Step(2);

        // B updates after A, so its LateUpdate in both frames proves that A's exception did not
        // end the frame.
        Assert.Equal(2, Take().Count(e => e == "B.LateUpdate"));
        var logged = _stage.LogsOf(LogKind.Exception);
        Assert.Equal(2, logged.Length);
        Assert.Contains("boom", logged[0].Text);
        // The trace names Recorder because the exception passes up through Recorder.Update, which
        // invoked the hook.
        Assert.Contains(nameof(Recorder), logged[0].StackTrace);
    }

    [Fact]
    public void Quit_and_focus_reach_enabled_behaviours_only()
    {
        _stage.Add<Recorder>("A").SceneObject.Hidden = true; // service objects hear them too
        _stage.Add<Recorder>("B").Enabled = false;
        _stage.Step();
        Take();

        _stage.Engine.NotifyFocus(false);
        // Repeating the same focus state adds no entry, so the journal holds a single
        // Focus(False).
        _stage.Engine.NotifyFocus(false);
        _stage.Engine.NotifyFocus(true);
        _stage.Engine.NotifyQuit();

        Assert.Equal(new[] { "A.Focus(False)", "A.Focus(True)", "A.Quit" }, Take());
    }
}
