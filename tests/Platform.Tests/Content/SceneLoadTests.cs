using System.Numerics;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Scenes;
using TeloVarin.TestKit;
using static TeloVarin.Platform.Tests.Content.SceneText;

namespace TeloVarin.Platform.Tests.Content;

public sealed class SceneLoadTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly ContentTypeRegistry _registry = ContentTestRegistry.Create();

    public void Dispose() => _stage.Dispose();

    private static readonly string FullScene = Scene(
        """
        {"id":1,"name":"Hall","tag":"主场景","layer":3,"position":[1,2,3],"rotation":[0,0.7071068,0,0.7071068],"scale":[2,2,2],
         "components":[{"id":10,"type":"Marker","fields":{
           "count":3,"big":9000000000,"weight":0.5,"precise":0.25,"label":"门","flag":true,"kind":"Seat","maybeKind":"Door",
           "anchor":[1,2],"offset":[1,2,3],"turn":[0,0,0,2],"tint":"#FF000080",
           "target":{"object":3},"point":{"object":2},"partner":{"component":20},"plain":{"component":11},
           "points":[{"object":2},{"object":3}],"names":["a","b"],"areas":[{"name":"north","anchor":[0.5,1]}],
           "sound":{"asset":"sounds/step.wav"},"picture":{"asset":"textures/map.png"},"Settable":4}},
          {"id":11,"type":"Plain","fields":{"text":"x"}}]},
        {"id":2,"name":"Seat","parent":1,"position":[0,0,1],"active":false},
        {"id":3,"name":"Door","parent":1,
         "components":[{"id":20,"type":"Marker","enabled":false,"fields":{"label":"second","partner":{"component":10},"picture":{"asset":"textures/map.png"}}}]}
        """);

    private SceneOperation Load(string sceneJson, out ContentPackage package, bool checkOnWorker = false)
    {
        package = ContentPackage.FromBytes("hall_N", Package(sceneJson).Build());
        _stage.Engine.MakeCurrent();
        return package.LoadSceneAsync("scenes/hall.json", _registry, checkOnWorker);
    }

    // A check on a pool thread ends in wall-clock time; the frames in between are fake-clock frames.
    private void StepUntilDone(SceneOperation operation) => _stage.StepUntilWorkDone(() => operation.IsDone, "the load");

    [Fact]
    public void A_scene_is_made_with_its_hierarchy_members_and_references_before_anything_wakes()
    {
        var operation = Load(FullScene, out var package);
        StepUntilDone(operation);

        Assert.True(operation.Succeeded, operation.Error?.ToString());
        var scene = operation.Scene!;
        Assert.Equal(("hall", "scenes/hall.json", -1), (scene.Name, scene.Path, scene.BuildIndex));
        Assert.NotSame(scene, _stage.Engine.Scenes.ActiveScene);
        Assert.Same(scene, Assert.Single(package.Scenes));

        var hall = Assert.Single(scene.RootObjects);
        Assert.Equal(("Hall", "主场景", 3), (hall.Name, hall.Tag, hall.Layer));
        Assert.Equal(new Vector3(1, 2, 3), hall.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hall.Transform.LocalScale);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), hall.Transform.LocalRotation) > 0.9999f);
        var seat = hall.Transform.GetChild(0).SceneObject;
        var door = hall.Transform.GetChild(1).SceneObject;
        Assert.Equal(("Seat", false, "Door"), (seat.Name, seat.ActiveSelf, door.Name));

        var first = hall.GetComponent<Marker>()!;
        var second = door.GetComponent<Marker>()!;
        Assert.Equal((3, 9000000000L, 0.5f, 0.25, "门", true), (first.count, first.big, first.weight, first.precise, first.label, first.flag));
        Assert.Equal((MarkerKind.Seat, (MarkerKind?)MarkerKind.Door, 4), (first.kind, first.maybeKind, first.Settable));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity), (first.anchor, first.offset, first.turn));
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), first.tint);
        Assert.Same(door, first.target);
        Assert.Same(seat.Transform, first.point);
        Assert.Same(second, first.partner);
        Assert.Same(first, second.partner);
        Assert.Same(hall.GetComponent<Plain>(), first.plain);
        Assert.Equal([seat.Transform, door.Transform], first.points);
        Assert.Equal(["a", "b"], first.names);
        Assert.Equal("north", Assert.Single(first.areas).name);
        Assert.Equal(new Vector2(0.5f, 1), first.areas[0].anchor);
        Assert.Equal([1, 2, 3, 4], first.sound!.Bytes.ToArray());
        Assert.Equal(Color.FromBytes(255, 0, 0), first.picture!.GetPixel(0, 0));
        Assert.Same(first.picture, second.picture);
        Assert.Equal(7, first.fixedValue);

        Assert.False(second.Enabled);
        Assert.Equal(1, first.Awakened);
        Assert.Equal("门", first.LabelAtAwake);
        Assert.Same(second, first.PartnerAtAwake);
        Assert.Equal(1, second.Awakened);
        Assert.Same(first, second.PartnerAtAwake);
    }

    public static TheoryData<string, string> FaultsLateInTheScene => new()
    {
        { Scene("""{"id":1,"name":"A","components":[{"type":"Marker"}]},{"id":2,"name":"B","components":[{"type":"Unlisted"}]}"""), "\"Unlisted\" is not one content scenes may create" },
        { OneMarker("\"label\":\"ok\"", """,{"id":2,"name":"B","components":[{"type":"Marker","fields":{"target":{"object":9}}}]}"""), "refers to object 9" },
        { OneMarker("\"picture\":{\"asset\":\"textures/map.png\"},\"sound\":{\"asset\":\"sounds/none.wav\"}"), "no asset \"sounds/none.wav\"" },
        { OneMarker("\"picture\":{\"asset\":\"textures/broken.png\"}"), "is not a readable Texture" },
        { OneMarker("\"label\":\"ok\",\"Settable\":-1"), "Settable: the component refused the value (must not be negative" },
    };

    [Theory]
    [MemberData(nameof(FaultsLateInTheScene))]
    public void A_fault_anywhere_leaves_nothing_of_the_scene_and_wakes_nothing(string sceneJson, string message)
    {
        var scenesBefore = _stage.Engine.Scenes.LoadedScenes.ToArray();

        var operation = Load(sceneJson, out var package);
        StepUntilDone(operation);

        Assert.False(operation.Succeeded);
        var error = Assert.IsType<ContentException>(Assert.IsType<SceneLoadException>(operation.Error).InnerException);
        Assert.Contains(message, error.Message);
        Assert.Equal(scenesBefore, _stage.Engine.Scenes.LoadedScenes);
        Assert.Empty(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Empty(package.Scenes);
        AssertFailureLogged(message);
    }

    /// <summary>A failed load is logged once, as the exception that failed it.</summary>
    private void AssertFailureLogged(string message) =>
        Assert.Contains(message, Assert.Single(_stage.LogsOf(LogKind.Exception)).Text);

    [Fact]
    public void A_check_on_a_pool_thread_ends_the_same_way()
    {
        var good = Load(FullScene, out _, checkOnWorker: true);
        StepUntilDone(good);
        var bad = Load(OneMarker("\"count\":\"three\""), out _, checkOnWorker: true);
        StepUntilDone(bad);

        Assert.True(good.Succeeded, good.Error?.ToString());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Length);
        Assert.IsType<ContentException>(bad.Error!.InnerException);
        AssertFailureLogged(bad.Error.InnerException.Message);
    }

    [Fact]
    public void A_large_scene_is_built_over_frames_with_rising_progress_and_wakes_at_the_end()
    {
        var objects = string.Join(",", Enumerable.Range(1, 700).Select(i => $$"""{"id":{{i}},"name":"o{{i}}","components":[{"type":"Marker"}]}"""));
        var operation = Load(Scene(objects), out _);

        var progress = new List<float>();
        var built = 0;
        while (!operation.IsDone)
        {
            _stage.Step();
            progress.Add(operation.Progress);
            if (!operation.IsDone && operation.Scene is { } loading)
            {
                built = Math.Max(built, loading.RootCount);
                Assert.All(loading.RootObjects, obj => Assert.Equal(0, obj.GetComponent<Marker>()?.Awakened ?? 0));
            }
        }

        Assert.True(progress.Count >= 4, $"built in {progress.Count} frames");
        Assert.Equal(700, built);
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(700, EngineObject.FindObjectsOfType<Marker>(includeInactive: true).Count(marker => marker.Awakened == 1));
    }

    [Fact]
    public void Unloading_a_package_takes_every_scene_loaded_from_it_and_nothing_else()
    {
        var first = Load(FullScene, out var hallPackage);
        StepUntilDone(first);
        var second = hallPackage.LoadSceneAsync("scenes/hall.json", _registry, checkOnWorker: false);
        StepUntilDone(second);
        var other = Load(OneMarker("\"label\":\"other\""), out var otherPackage);
        StepUntilDone(other);
        var hallObjects = first.Scene!.RootObjects.Concat(second.Scene!.RootObjects).ToArray();
        Assert.Equal([hallPackage, otherPackage], ContentPackage.OpenPackages);

        var unloads = hallPackage.Unload();
        _stage.Step();

        Assert.Equal(2, unloads.Count);
        Assert.All(unloads, unload => Assert.True(unload.Succeeded));
        Assert.All(hallObjects, obj => Assert.True(obj.IsDestroyed));
        Assert.Empty(hallPackage.Scenes);
        Assert.True(hallPackage.IsUnloaded);
        Assert.False(hallPackage.TryGetAsset("textures/map.png", out _));
        Assert.Equal("other", Assert.Single(EngineObject.FindObjectsOfType<Marker>(includeInactive: true)).label);
        Assert.Equal([otherPackage], ContentPackage.OpenPackages);

        ContentPackage.UnloadAll();
        _stage.Step();
        Assert.Empty(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.Empty(ContentPackage.OpenPackages);
    }

    [Fact]
    public void Unloading_while_a_scene_loads_fails_that_load_and_leaves_nothing()
    {
        var operation = Load(FullScene, out var package);
        package.Unload();
        StepUntilDone(operation);

        Assert.Contains("unloaded while", operation.Error!.InnerException!.Message);
        Assert.Empty(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        AssertFailureLogged("unloaded while");
    }

    /// <summary>Opens a package and loads its first scene from a routine, waiting on both operations.</summary>
    private sealed class Loader : Behaviour
    {
        public string Path = "";
        public ContentTypeRegistry Registry = null!;
        public Scene? Loaded;
        public string? Failure;

        public void Begin() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            var open = ContentPackage.OpenAsync(Path);
            yield return open;
            if (open.Result is null)
            {
                Failure = open.Error!.Message;
                yield break;
            }

            var load = open.Result.LoadSceneAsync(open.Result.ScenePaths[0], Registry);
            yield return load;
            if (load.Succeeded && SceneLoader.SetActiveScene(load.Scene!))
                Loaded = load.Scene;
            else
                Failure = load.Error?.Message;
        }
    }

    [Fact]
    public void A_routine_waits_on_the_open_and_the_load_and_makes_the_scene_active()
    {
        using var temp = new Storage.TempFolder();
        var loader = _stage.Add<Loader>();
        loader.Path = Package(FullScene).WriteTo(temp.File("hall_N"));
        loader.Registry = _registry;
        loader.Begin();

        _stage.StepUntilWorkDone(() => loader.Loaded is not null || loader.Failure is not null, "the routine's load");

        Assert.Null(loader.Failure);
        Assert.Same(loader.Loaded, _stage.Engine.Scenes.ActiveScene);
        Assert.Equal("门", SceneObject.Find("Hall")!.GetComponent<Marker>()!.label);
        _stage.AssertNoExceptions();
    }

    [Fact]
    public void A_package_opened_on_the_engine_is_listed_once_the_frame_loop_takes_it()
    {
        using var temp = new Storage.TempFolder();
        var path = Package(FullScene).WriteTo(temp.File("hall_N"));
        File.WriteAllBytes(temp.File("cut"), File.ReadAllBytes(path)[..100]);

        var good = ContentPackage.OpenAsync(path, _stage.Engine);
        var cut = ContentPackage.OpenAsync(temp.File("cut"), _stage.Engine);
        _stage.StepUntilWorkDone(() => good.IsDone && cut.IsDone, "both packages");

        Assert.Equal("pack", good.Result!.Name);
        Assert.Contains("truncated", cut.Error!.Message);
        Assert.Equal([good.Result], ContentPackage.OpenPackages);
    }
}
