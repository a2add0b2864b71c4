/*
 * Covers loading, activating and unloading scenes through the static SceneLoader and the engine's
 * SceneDirector. A request returns an operation at once, and the work happens in later frames, so
 * a test steps the stage before it checks the result. Scenes come from builder functions
 * registered in the constructor or from a SceneSource that builds in steps. Recorder components
 * write their lifecycle calls to the static Journal, which shows when objects wake and go.
 */
using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.Tests.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Scenes;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly SceneDirector _scenes;

    public SceneLoadingTests()
    {
        Journal.Reset();
        _scenes = _stage.Engine.Scenes;
        // The builder ignores its scene argument: an object made without a scene while a build
        // runs lands in the scene being built.
        _scenes.Register(0, "Start", _ => new SceneObject("StartThing").AddComponent<Recorder>());
        _scenes.Register(1, "Main", _ => new SceneObject("MainThing").AddComponent<Recorder>(), path: "Scenes/Main");
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Being an iterator, it does nothing until the loader pulls on it; each yielded value is the
    /// share of the build done so far. One object names its scene and the other does not, and both
    /// must end up in the same scene. The optional failure comes after "First" exists, so there is
    /// something to clean up.
    /// </summary>
    private static IEnumerable<float> ThreeSteps(Scene scene, bool failOnSecond = false)
    {
        new SceneObject("First").AddComponent<Recorder>();
        yield return 0.25f;
        if (failOnSecond)
            throw new InvalidDataException("bad scene data");
        new SceneObject("Second", scene).AddComponent<Recorder>();
        yield return 0.5f;
        yield return 1f;
    }

    [Fact]
    public void A_single_load_replaces_everything_but_the_kept_objects()
    {
        _stage.Add<Recorder>("Old");
        var kept = _stage.Add<Recorder>("Kept");
        // Given a component, this keeps its whole scene object, which moves to the director's
        // KeptScene and survives both loads below.
        EngineObject.KeepAcrossLoads(kept);
        Journal.Reset();

        // Only queued here: "Old" can still be found until the next frame carries out the load.
        var op = SceneLoader.LoadScene(0);
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("Old"));
        _stage.Step();

        Assert.True(op.Succeeded);
        Assert.Equal("Start", SceneLoader.ActiveScene.Name);
        Assert.Equal(0, SceneLoader.ActiveScene.BuildIndex);
        Assert.Equal(new[] { "Start" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Null(SceneObject.Find("Old"));
        Assert.NotNull(SceneObject.Find("Kept"));
        // The old scene is torn down completely before the first object of the new one wakes.
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "StartThing.Awake", "StartThing.OnEnable" },
            Journal.Entries.Take(4));

        SceneLoader.LoadScene("Scenes/Main");
        _stage.Step();
        Assert.Null(SceneObject.Find("StartThing"));
        Assert.NotNull(SceneObject.Find("MainThing"));
        Assert.Same(_scenes.KeptScene, kept.SceneObject.Scene);
    }

    [Fact]
    public void Additive_loads_keep_the_active_scene_and_unloading_destroys_only_that_scene()
    {
        SceneLoader.LoadScene(0);
        _stage.Step();
        SceneLoader.LoadScene(1, SceneLoadMode.Additive);
        _stage.Step();
        var main = SceneLoader.GetSceneByName("Main")!;

        Assert.Equal(new[] { "Start", "Main" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Start", SceneLoader.ActiveScene.Name);
        Assert.True(SceneLoader.SetActiveScene(main));
        // An object made without a scene outside a load joins the active scene, so it belongs to
        // "Main" and goes when that is unloaded.
        Assert.Same(main, new SceneObject("MadeInMain").Scene);

        var unload = SceneLoader.UnloadSceneAsync(main);
        Assert.False(unload.IsDone);
        _stage.Step();

        Assert.True(unload.Succeeded);
        Assert.False(main.IsLoaded);
        Assert.Null(SceneObject.Find("MainThing"));
        Assert.Null(SceneObject.Find("MadeInMain"));
        Assert.NotNull(SceneObject.Find("StartThing"));
        // Unloading the active scene hands the role to a scene that is still loaded. The unloaded
        // one then refuses new objects.
        Assert.Equal("Start", SceneLoader.ActiveScene.Name);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("Late", main));
    }

    [Fact]
    public void An_async_load_builds_over_frames_and_wakes_its_objects_only_when_done()
    {
        var loadedEvents = new List<string>();
        // Subscribed first on purpose, so that the second subscriber is reached only if the
        // exception is caught per subscriber.
        _scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("subscriber fails");
        _scenes.SceneLoaded += (scene, _) => loadedEvents.Add(scene.Name);
        var op = SceneLoader.LoadSceneAsync(new SceneSource("Hall", "packages/hall", -1, s => ThreeSteps(s)));
        var completions = 0;
        op.Completed += _ => completions++;
        var progress = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            _stage.Step();
            progress.Add(op.Progress);
            // Objects are built across three frames but stay asleep until the load is done, so no
            // half-built scene runs its Awake calls.
            if (!op.IsDone)
                Assert.DoesNotContain(Journal.Entries, e => e.EndsWith(".Awake"));
        }

        // Building fills only the first 0.9 of the progress: 0.25 × 0.9 = 0.225, 0.5 × 0.9 = 0.45
        // and 1 × 0.9 = 0.9. The fourth frame activates the scene and brings it to 1.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.9f, 1f }, progress);
        Assert.True(op.Succeeded);
        Assert.Equal(1, completions);
        Assert.Equal(new[] { "Hall" }, loadedEvents); // a failing subscriber is logged; the rest still hear it
        Assert.Contains("subscriber fails", Assert.Single(_stage.LogsOf(LogKind.Exception)).Text);
        Assert.Equal(new[] { "First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable" }, Journal.Entries.Take(4));
        Assert.Equal(-1, op.Scene!.BuildIndex);
        Assert.Equal("packages/hall", op.Scene.Path);
        Assert.Equal(new[] { "First", "Second" }, op.Scene.RootObjects.Select(o => o.Name));
        Assert.Equal("Untitled", SceneLoader.ActiveScene.Name); // additive by default

        var late = false;
        // Subscribing after the end calls the handler at once, so a late subscriber does not miss
        // the completion.
        op.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void A_routine_can_wait_on_a_load_and_activation_can_be_held()
    {
        var host = _stage.Add<Recorder>("Host");
        var op = SceneLoader.LoadSceneAsync(1, SceneLoadMode.Additive);
        // Set before the first step, since the scene could otherwise activate before the hold is
        // in place. While held, the load rests at 0.9 however many frames pass.
        op.AllowActivation = false;
        var resumedAt = -1;
        IEnumerator Wait()
        {
            yield return op;
            resumedAt = Platform.Runtime.Time.FrameCount;
        }

        host.StartRoutine(Wait());
        _stage.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.DoesNotContain("MainThing.Awake", Journal.Entries);
        Assert.Null(SceneObject.Find("MainThing")); // a scene still loading is not searched

        op.AllowActivation = true;
        _stage.Step();
        Assert.True(op.Succeeded);
        // Five held frames and one more: the routine resumes in the very frame that activates the
        // scene.
        Assert.Equal(6, resumedAt);
    }

    [Fact]
    public void A_failing_build_leaves_nothing_loaded()
    {
        // The first frame builds "First" and the second throws. The error ends up on the operation
        // with the cause's message in its own, and the half-built scene is emptied. Its object
        // never woke, which is why the journal has no entries at all.
        var op = SceneLoader.LoadSceneAsync(new SceneSource("Broken", "packages/broken", -1, s => ThreeSteps(s, failOnSecond: true)));
        _stage.Step(3);

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.IsType<SceneLoadException>(op.Error);
        Assert.Contains("bad scene data", op.Error!.Message);
        Assert.Equal(new[] { "Untitled" }, SceneLoader.LoadedScenes.Select(s => s.Name));
        Assert.Empty(Journal.Entries);
        Assert.False(op.Scene!.IsLoaded);
        Assert.Empty(op.Scene.RootObjects);
        Assert.Single(_stage.LogsOf(LogKind.Exception));
    }

    [Fact]
    public void A_load_requested_by_a_load_runs_next_frame()
    {
        var loads = 0;
        _scenes.SceneLoaded += (_, _) =>
        {
            loads++;
            // Alternates between the two scenes: the first load asks for 1, the second for 0, the
            // third for 1 again. After 3 frames "Start" is active and the last request is still
            // waiting.
            SceneLoader.LoadScene(loads % 2); // would never end within one frame if run at once
        };

        SceneLoader.LoadScene(0);
        _stage.Step(3);

        Assert.Equal(3, loads);
        Assert.Equal("Start", SceneLoader.ActiveScene.Name);
    }

    [Fact]
    public void Bad_requests_are_refused_clearly()
    {
        // An unknown index or name, a taken index and the kept scene are refused by a throw at the
        // call itself, not through an operation.
        Assert.Throws<ArgumentException>(() => SceneLoader.LoadScene(7));
        Assert.Throws<ArgumentException>(() => SceneLoader.LoadSceneAsync("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => _scenes.Register(0, "Again", _ => { }));
        Assert.Throws<InvalidOperationException>(() => SceneLoader.UnloadSceneAsync(_scenes.KeptScene));

        // Unloading the only loaded scene does give back an operation, and the refusal shows in
        // its Error; the scene stays loaded.
        var last = SceneLoader.UnloadSceneAsync(SceneLoader.ActiveScene);
        _stage.Step();
        Assert.IsType<InvalidOperationException>(last.Error);
        Assert.True(SceneLoader.ActiveScene.IsLoaded);
        // With a second scene present the unload goes through. Asking again for a scene that is
        // already gone then throws at the call.
        var temp = _scenes.CreateScene("Temp");
        SceneLoader.UnloadSceneAsync(temp);
        _stage.Step();
        Assert.Throws<ArgumentException>(() => SceneLoader.UnloadSceneAsync(temp));
    }
}
