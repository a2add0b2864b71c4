using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Scenes;

/// <summary>
/// The scenes of one engine: the loaded ones in load order, the active one (where new objects go) and
/// the scene of objects kept across loads. An engine starts with one empty scene, "Untitled".
/// </summary>
public sealed partial class SceneDirector
{
    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private Scene _active;

    internal SceneDirector(Engine engine)
    {
        _engine = engine;
        _active = new Scene(engine, "Untitled", string.Empty, -1, SceneState.Loaded);
        _loaded.Add(_active);
        KeptScene = new Scene(engine, "KeptAcrossLoads", string.Empty, -1, SceneState.Loaded);
    }

    /// <summary>Loaded scenes (and scenes still loading), without the scene of kept objects.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public int SceneCount => _loaded.Count;

    /// <summary>Objects moved here by KeepAcrossLoads survive every load and unload.</summary>
    public Scene KeptScene { get; }

    public Scene ActiveScene => _active;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Makes a loaded scene the one new objects go into; false when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, KeptScene) || !ReferenceEquals(scene.Engine, _engine))
            return false;
        if (ReferenceEquals(scene, _active))
            return true;
        var previous = _active;
        _active = scene;
        SceneEvents.Raise(ActiveSceneChanged, previous, scene);
        return true;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
            if (scene.Name == name)
                return scene;
        return null;
    }

    public Scene? GetSceneByPath(string path)
    {
        foreach (var scene in _loaded)
            if (scene.Path == path)
                return scene;
        return null;
    }

    /// <summary>Loaded scenes then the kept scene, the order in which finds search.</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        foreach (var scene in _loaded)
            if (scene.State == SceneState.Loaded)
                yield return scene;
        yield return KeptScene;
    }
}
