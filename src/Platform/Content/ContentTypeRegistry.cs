using System.Text.Json;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Content;

/// <summary>
/// What content scenes may make: the component types registered here (nothing else, so a downloaded
/// package can never name a type of its own choosing), plain record types used as member values,
/// and readers for values and assets the loader does not know itself (the backend adds the picture
/// and sound decoders). Register at start-up; loads read it from worker threads.
/// </summary>
public sealed class ContentTypeRegistry
{
    private readonly object _lock = new();
    private readonly Dictionary<string, ContentComponentType> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IReadOnlyDictionary<string, ContentMember>> _records = new();
    private readonly Dictionary<Type, Func<JsonElement, ContentReadContext, object?>> _valueReaders = new();
    private readonly Dictionary<Type, Func<ContentAsset, object?>> _assetReaders = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/> (default: the type's name).</summary>
    public ContentTypeRegistry Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public ContentTypeRegistry Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a component type with a public parameterless constructor.", nameof(type));
        name ??= type.Name;
        ArgumentException.ThrowIfNullOrWhiteSpace(name);

        var stopAt = typeof(Behaviour).IsAssignableFrom(type) ? typeof(Behaviour) : typeof(Component);
        var registered = new ContentComponentType(name, type, ContentMember.Discover(type, stopAt));
        lock (_lock)
        {
            if (_components.TryGetValue(name, out var existing) && existing.Type != type)
                throw new InvalidOperationException($"The content type name \"{name}\" is taken by {existing.Type.FullName}.");
            _components[name] = registered;
        }

        return this;
    }

    /// <summary>Lets members of type <typeparamref name="T"/> be filled from a JSON object of its public members.</summary>
    public ContentTypeRegistry RegisterRecord<T>() where T : new()
    {
        var type = typeof(T);
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is a scene object type, not a plain record.");
        lock (_lock)
            _records[type] = ContentMember.Discover(type, null);
        return this;
    }

    public ContentTypeRegistry AddValueReader<T>(ContentValueReader<T> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        lock (_lock)
            _valueReaders[typeof(T)] = (value, context) => reader(value, context);
        return this;
    }

    /// <summary>Lets members of type <typeparamref name="T"/> name an asset of the package: {"asset": "path"}.</summary>
    public ContentTypeRegistry AddAssetReader<T>(Func<ContentAsset, T> reader) where T : class
    {
        ArgumentNullException.ThrowIfNull(reader);
        lock (_lock)
            _assetReaders[typeof(T)] = asset => reader(asset);
        return this;
    }

    public bool TryGetComponentType(string name, out ContentComponentType type)
    {
        lock (_lock)
            return _components.TryGetValue(name, out type!);
    }

    public IReadOnlyList<ContentComponentType> ComponentTypes
    {
        get
        {
            lock (_lock)
                return _components.Values.ToArray();
        }
    }

    internal IReadOnlyDictionary<string, ContentMember>? FindRecord(Type type)
    {
        lock (_lock)
            return _records.GetValueOrDefault(type);
    }

    internal Func<JsonElement, ContentReadContext, object?>? FindValueReader(Type type)
    {
        lock (_lock)
            return _valueReaders.GetValueOrDefault(type);
    }

    internal Func<ContentAsset, object?>? FindAssetReader(Type type)
    {
        lock (_lock)
            return _assetReaders.GetValueOrDefault(type);
    }
}
