namespace TeloVarin.Platform.Content;

/// <summary>What a value reader may use while a scene is checked: the package's assets and a way to fail.</summary>
public sealed class ContentReadContext
{
    private readonly Dictionary<(string Path, Type Type), object> _decoded;
    private readonly ContentTypeRegistry _registry;

    internal ContentReadContext(ContentPackage package, ContentTypeRegistry registry, string scenePath, Dictionary<(string, Type), object> decoded)
    {
        Package = package;
        _registry = registry;
        ScenePath = scenePath;
        _decoded = decoded;
    }

    public ContentPackage Package { get; }

    public string ScenePath { get; }

    /// <summary>Where in the scene description the value being read stands.</summary>
    public string Place { get; internal set; } = "";

    public ContentAsset GetAsset(string path) =>
        Package.TryGetAsset(path, out var asset) ? asset : throw Error($"no asset \"{path}\" in the package");

    /// <summary>
    /// The asset decoded as <typeparamref name="T"/> by the asset reader registered for it; each
    /// asset is decoded once per load, so fields naming the same picture share one object.
    /// </summary>
    public T ReadAsset<T>(string path) where T : class => (T)ReadAsset(path, typeof(T));

    public ContentException Error(string message) => new($"{Package.Source}: {ScenePath}: {Place}: {message}");

    internal object ReadAsset(string path, Type type)
    {
        if (_decoded.TryGetValue((path, type), out var cached))
            return cached;
        var asset = GetAsset(path);
        var reader = _registry.FindAssetReader(type) ?? throw Error($"no reader makes a {type.Name} from an asset");
        object decoded;
        try
        {
            decoded = reader(asset) ?? throw Error($"asset \"{path}\" gave no {type.Name}");
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception exception)
        {
            throw Error($"asset \"{path}\" is not a readable {type.Name} ({exception.Message})");
        }

        _decoded[(path, type)] = decoded;
        return decoded;
    }
}
