using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Scenes;

/// <summary>
/// A set of root objects loaded and unloaded together. Built-in scenes carry their build index;
/// scenes loaded from content packages have index -1.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, string path, int buildIndex, SceneState state)
    {
        Engine = engine;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        State = state;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Index among the built-in scenes, or -1.</summary>
    public int BuildIndex { get; }

    public SceneState State { get; internal set; }

    public bool IsLoaded => State == SceneState.Loaded;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    /// <summary>Copies the root objects into the list (cleared first), safe to change the scene while walking it.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(_roots);
    }

    internal Engine Engine { get; }

    public override string ToString() => $"Scene \"{Name}\" ({State})";

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }
}
