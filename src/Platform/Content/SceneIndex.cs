namespace TeloVarin.Platform.Content;

/// <summary>The ids of a scene description's objects and components, gathered before any value is read.</summary>
internal sealed class SceneIndex
{
    private readonly Dictionary<int, int> _objects = new();
    private readonly Dictionary<int, (int Index, ContentComponentType Type)> _components = new();

    public bool AddObject(int id, int index) => _objects.TryAdd(id, index);

    public bool AddComponent(int id, int index, ContentComponentType type) => _components.TryAdd(id, (index, type));

    public int? ObjectIndex(int id) => _objects.TryGetValue(id, out var index) ? index : null;

    public (int Index, ContentComponentType Type)? Component(int id) => _components.TryGetValue(id, out var found) ? found : null;
}
