using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Platform.Content;

public sealed partial class ContentPackage
{
    private readonly List<Scene> _scenes = [];
    private Engine? _engine;

    /// <summary>Scenes loaded, or still loading, from this package.</summary>
    public IReadOnlyList<Scene> Scenes
    {
        get
        {
            _scenes.RemoveAll(scene => scene.State == SceneState.Unloaded);
            return _scenes;
        }
    }

    /// <summary>The packages open on the current engine (opened with it, or with a scene loaded from them).</summary>
    public static IReadOnlyList<ContentPackage> OpenPackages => OpenOn(Engine.Current).ToArray();

    /// <summary>Opens a package file on a pool thread; completion is handed to <paramref name="engine"/>'s frame loop.</summary>
    public static ContentOperation<ContentPackage> OpenAsync(string path, Engine? engine = null)
    {
        var target = engine ?? Engine.Current;
        var operation = OpenAsync(path, target.Post);
        operation.Completed += done => done.Result?.Attach(target);
        return operation;
    }

    /// <summary>
    /// Checks a scene description against <paramref name="registry"/> as a load would, creating
    /// nothing; throws <see cref="ContentException"/> with the first fault found. Package builders use it.
    /// </summary>
    public ContentSceneSummary CheckScene(string scenePath, ContentTypeRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        ArgumentNullException.ThrowIfNull(registry);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var plan = ScenePlanner.Plan(this, scenePath, registry);
        return new ContentSceneSummary(plan.Name, plan.Path, plan.Objects.Length, plan.Components.Length);
    }

    /// <summary>
    /// Loads a scene of the package beside the scenes already loaded, over frames. The whole
    /// description is checked first (on a pool thread unless <paramref name="checkOnWorker"/> is
    /// false); a fault completes the operation with a <see cref="SceneLoadException"/> around the
    /// <see cref="ContentException"/>, and nothing of the scene stays. Only then are the objects made;
    /// they wake when the scene is complete. Call on the frame loop.
    /// </summary>
    public SceneOperation LoadSceneAsync(string scenePath, ContentTypeRegistry registry, bool checkOnWorker = true)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        ArgumentNullException.ThrowIfNull(registry);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var engine = Engine.Current;
        Attach(engine);
        var source = new SceneSource(ScenePlanner.SceneName(scenePath), scenePath, -1, scene => Build(scene, scenePath, registry, checkOnWorker));
        return engine.Scenes.LoadSceneAsync(source, SceneLoadMode.Additive);
    }

    /// <summary>
    /// Unloads every scene loaded from this package (at the next frame, with all their objects),
    /// fails any of its loads still running, and lets go of its assets. Returns the unload operations.
    /// </summary>
    public IReadOnlyList<SceneOperation> Unload()
    {
        if (IsUnloaded)
            return [];
        IsUnloaded = true;
        var operations = new List<SceneOperation>();
        foreach (var scene in Scenes)
        {
            if (scene.State == SceneState.Loaded)
                operations.Add(scene.Engine.Scenes.UnloadSceneAsync(scene));
        }

        // A check still running on a pool thread keeps reading the old table; it is never changed.
        _entries = new Dictionary<string, ContentAsset>();
        if (_engine is not null)
            OpenOn(_engine).Remove(this);
        return operations;
    }

    /// <summary>Unloads every package open on the current engine with everything loaded from it.</summary>
    public static IReadOnlyList<SceneOperation> UnloadAll()
    {
        var operations = new List<SceneOperation>();
        foreach (var package in OpenOn(Engine.Current).ToArray())
            operations.AddRange(package.Unload());
        return operations;
    }

    private static List<ContentPackage> OpenOn(Engine engine) => engine.Get<OpenContentPackages>().List;

    private void Attach(Engine engine)
    {
        if (_engine is not null || IsUnloaded)
            return;
        _engine = engine;
        OpenOn(engine).Add(this);
    }

    private IEnumerable<float> Build(Scene scene, string scenePath, ContentTypeRegistry registry, bool checkOnWorker)
    {
        _scenes.Add(scene);
        var checkProgress = new ProgressCell();
        var check = checkOnWorker
            ? Task.Run(() => ScenePlanner.Plan(this, scenePath, registry, p => checkProgress.Value = p))
            : RunNow(() => ScenePlanner.Plan(this, scenePath, registry));
        while (!check.IsCompleted)
            yield return 0.5f * checkProgress.Value;

        if (IsUnloaded)
            throw new ContentException($"{Source}: unloaded while \"{scenePath}\" was loading");
        if (check.Exception is { } failure)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure.InnerException ?? failure);

        foreach (var progress in new SceneBuilder(check.Result, Source).Build(scene))
        {
            if (IsUnloaded)
                throw new ContentException($"{Source}: unloaded while \"{scenePath}\" was loading");
            yield return 0.5f + (0.5f * progress);
        }
    }

    private static Task<T> RunNow<T>(Func<T> work)
    {
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception exception)
        {
            return Task.FromException<T>(exception);
        }
    }

    private sealed class ProgressCell
    {
        public volatile float Value;
    }
}
