using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Scenes;

public sealed partial class SceneDirector
{
    private readonly SortedDictionary<int, SceneSource> _builtIn = new();
    private readonly List<SceneOperation> _operations = new();
    private Scene? _building;

    /// <summary>Raised when a scene has loaded and its objects have woken.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised when a scene has unloaded and its objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>How many built-in scenes are registered.</summary>
    public int BuiltInCount => _builtIn.Count;

    /// <summary>Where objects made without a scene go: the scene being built, if any, else the active scene.</summary>
    internal Scene CreationScene => _building ?? _active;

    /// <summary>Registers a built-in scene that code builds when it is loaded.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build, string? path = null)
    {
        if (buildIndex < 0)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), "A build index is zero or more.");
        if (!_builtIn.TryAdd(buildIndex, SceneSource.FromAction(name, path ?? name, buildIndex, build)))
            throw new InvalidOperationException($"Build index {buildIndex} is already registered.");
    }

    /// <summary>Loads a built-in scene at the next frame, all at once.</summary>
    public SceneOperation LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Enqueue(BuiltIn(buildIndex), mode, immediate: true);

    /// <summary>Loads a built-in scene by name or path at the next frame, all at once.</summary>
    public SceneOperation LoadScene(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) =>
        Enqueue(BuiltIn(nameOrPath), mode, immediate: true);

    /// <summary>Loads a built-in scene over frames.</summary>
    public SceneOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Enqueue(BuiltIn(buildIndex), mode, immediate: false);

    public SceneOperation LoadSceneAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) =>
        Enqueue(BuiltIn(nameOrPath), mode, immediate: false);

    /// <summary>Loads a scene from any source (a content package, for one) over frames.</summary>
    public SceneOperation LoadSceneAsync(SceneSource source, SceneLoadMode mode = SceneLoadMode.Additive)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Enqueue(source, mode, immediate: false);
    }

    /// <summary>Makes an empty scene, loaded at once (objects made in it wake straight away).</summary>
    public Scene CreateScene(string name, string path = "")
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(_engine, name, path, -1, SceneState.Loaded);
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>Unloads a loaded scene at the next frame: every object in it is destroyed.</summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (ReferenceEquals(scene, KeptScene))
            throw new InvalidOperationException("The scene of kept objects cannot be unloaded.");
        if (!ReferenceEquals(scene.Engine, _engine) || !_loaded.Contains(scene) || scene.State != SceneState.Loaded)
            throw new ArgumentException($"{scene} is not a loaded scene of this engine.", nameof(scene));
        var operation = new SceneOperation(SceneOperationKind.Unload, null, SceneLoadMode.Additive, scene, immediate: true);
        _operations.Add(operation);
        return operation;
    }

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var scene in _loaded)
            if (scene.BuildIndex == buildIndex)
                return scene;
        return null;
    }

    /// <summary>Moves pending operations on; called once per frame. Operations run one after another.</summary>
    internal void Advance()
    {
        // Operations requested while these run (by a scene's own callbacks, say) wait for the next frame.
        for (var budget = _operations.Count; budget > 0 && _operations.Count > 0; budget--)
        {
            var operation = _operations[0];
            var finished = operation.Kind == SceneOperationKind.Load ? StepLoad(operation) : RunUnload(operation);
            if (!finished)
                return;
            _operations.RemoveAt(0);
            if (!operation.Immediate)
                return; // one asynchronous operation finishes per frame
        }
    }

    private SceneOperation Enqueue(SceneSource source, SceneLoadMode mode, bool immediate)
    {
        var operation = new SceneOperation(SceneOperationKind.Load, source, mode, null, immediate);
        _operations.Add(operation);
        return operation;
    }

    private SceneSource BuiltIn(int buildIndex) =>
        _builtIn.TryGetValue(buildIndex, out var source)
            ? source
            : throw new ArgumentException($"No built-in scene has build index {buildIndex}.", nameof(buildIndex));

    private SceneSource BuiltIn(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        foreach (var source in _builtIn.Values)
            if (source.Name == nameOrPath || source.Path == nameOrPath)
                return source;
        throw new ArgumentException($"No built-in scene is called \"{nameOrPath}\".", nameof(nameOrPath));
    }

    /// <summary>One frame's work on a load; true when the operation is done.</summary>
    private bool StepLoad(SceneOperation operation)
    {
        var source = operation.Source!;
        if (operation.Scene is null)
        {
            var scene = new Scene(_engine, source.Name, source.Path, source.BuildIndex, SceneState.Loading);
            _loaded.Add(scene);
            operation.Scene = scene;
        }

        var loading = operation.Scene;
        while (!operation.Built)
        {
            var previous = _building;
            _building = loading;
            try
            {
                operation.Builder ??= source.Build(loading).GetEnumerator();
                if (operation.Builder.MoveNext())
                {
                    operation.Progress = 0.9f * Math.Clamp(operation.Builder.Current, 0f, 1f);
                }
                else
                {
                    operation.Built = true;
                    operation.Progress = 0.9f;
                    operation.Builder.Dispose();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Discard(loading);
                operation.Complete(new SceneLoadException($"Scene \"{source.Name}\" failed to build: {e.Message}", e));
                return true;
            }
            finally
            {
                _building = previous;
            }

            if (!operation.Immediate && !operation.Built)
                return false; // one build step per frame
        }

        if (!operation.AllowActivation)
            return false;

        Activate(operation, loading);
        return true;
    }

    private void Activate(SceneOperation operation, Scene scene)
    {
        if (operation.Mode == SceneLoadMode.Single)
        {
            foreach (var other in _loaded.ToArray())
                if (!ReferenceEquals(other, scene) && other.State == SceneState.Loaded)
                    UnloadNow(other, replacing: true);
        }

        scene.State = SceneState.Loaded;
        if (operation.Mode == SceneLoadMode.Single || _active.State != SceneState.Loaded)
            SetActiveScene(scene);

        foreach (var root in scene.RootObjects.ToArray())
            if (!root.IsDestroyed)
                root.RefreshSubtree();

        SceneEvents.Raise(SceneLoaded, scene, operation.Mode);
        operation.Complete(null);
    }

    private bool RunUnload(SceneOperation operation)
    {
        var scene = operation.Scene!;
        if (scene.State != SceneState.Loaded)
        {
            operation.Complete(null); // already gone with a single load
            return true;
        }

        if (CountLoaded() <= 1)
        {
            operation.Complete(new InvalidOperationException($"{scene} is the only loaded scene and cannot be unloaded."));
            return true;
        }

        UnloadNow(scene, replacing: false);
        operation.Complete(null);
        return true;
    }

    private void UnloadNow(Scene scene, bool replacing)
    {
        Discard(scene);
        if (ReferenceEquals(_active, scene) && !replacing)
        {
            foreach (var candidate in _loaded)
            {
                if (candidate.State != SceneState.Loaded)
                    continue;
                SetActiveScene(candidate);
                break;
            }
        }

        SceneEvents.Raise(SceneUnloaded, scene);
    }

    /// <summary>Destroys everything in the scene and drops it (objects that never woke get no callbacks).</summary>
    private void Discard(Scene scene)
    {
        scene.State = SceneState.Unloading;
        foreach (var root in scene.RootObjects.ToArray())
            EngineObject.DestroyImmediate(root);
        scene.State = SceneState.Unloaded;
        _loaded.Remove(scene);
    }

    private int CountLoaded()
    {
        var count = 0;
        foreach (var scene in _loaded)
            if (scene.State == SceneState.Loaded)
                count++;
        return count;
    }
}
