using System.IO.Compression;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Writes a content package from scenes built in code: each scene's objects and components become a
/// scene description by the same member rules the loader reads, pictures and sounds become PNG and
/// WAV entries, and the manifest lists the scenes in the order they were added. The same input gives
/// the same bytes, so a build can leave an unchanged package file alone.
/// </summary>
public sealed class ContentWriter
{
    // Zip entries carry a time; a fixed one keeps the bytes equal from build to build.
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private readonly ContentTypeRegistry _registry;
    private readonly Dictionary<Type, Func<object, JsonNode?>> _valueWriters = new();
    private readonly Dictionary<object, string> _assetPaths = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _scenes = [];

    /// <param name="registry">The registry the package will be read with: component names and record types come from it.</param>
    public ContentWriter(string name, ContentTypeRegistry registry)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(registry);
        Name = name;
        _registry = registry;
        AddValueWriter<Rendering.Mesh>(mesh => Rendering.Primitives.TryIdentify(mesh, out var kind, out _)
            ? JsonValue.Create(kind.ToString())
            : throw new ContentException("only shared primitive meshes can be written into a scene"));
    }

    public string Name { get; }

    public IReadOnlyList<string> ScenePaths => _scenes;

    /// <summary>Writes members of type <typeparamref name="T"/> the way the registry's value reader reads them.</summary>
    public ContentWriter AddValueWriter<T>(Func<T, JsonNode?> writer) where T : class
    {
        ArgumentNullException.ThrowIfNull(writer);
        _valueWriters[typeof(T)] = value => writer((T)value);
        return this;
    }

    /// <summary>Stores a picture as PNG; members holding this texture are written as a reference to it.</summary>
    public string AddPicture(string path, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return AddAsset(path, PngEncoder.Encode(texture), texture);
    }

    /// <summary>Stores a sound as 16-bit WAV; members holding this clip are written as a reference to it.</summary>
    public string AddSound(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return AddAsset(path, clip.ToWav(), clip);
    }

    /// <summary>Stores any file under <paramref name="path"/>; <paramref name="owner"/> is the object members refer to it by.</summary>
    public string AddAsset(string path, byte[] bytes, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckEntryPath(path);
        if (!_entries.TryAdd(path, bytes))
            throw new ArgumentException($"{Name}: the entry \"{path}\" is added twice", nameof(path));
        if (owner is not null && !_assetPaths.TryAdd(owner, path))
            throw new ArgumentException($"{Name}: that object is already stored as \"{_assetPaths[owner]}\"", nameof(owner));
        return path;
    }

    /// <summary>
    /// Writes the scene made of <paramref name="roots"/> and everything under them as <paramref name="path"/>
    /// ("scenes/name.json"). The first scene added is the one the loader opens.
    /// </summary>
    public void AddScene(string path, IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var json = new SceneWriter(this, _registry).Write(roots.ToList());
        AddAsset(path, json);
        _scenes.Add(path);
    }

    /// <summary>The package as zip bytes: the manifest first, then every entry in the order it was added.</summary>
    public byte[] Build()
    {
        var manifest = new JsonObject
        {
            ["format"] = ContentManifest.FormatName,
            ["version"] = ContentManifest.CurrentVersion,
            ["name"] = Name,
            ["scenes"] = new JsonArray(_scenes.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
        };
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Put(zip, ContentManifest.EntryName, JsonSerializer.SerializeToUtf8Bytes(manifest, Json));
            foreach (var (path, bytes) in _entries)
                Put(zip, path, bytes);
        }

        return output.ToArray();
    }

    internal string? AssetPath(object value) => _assetPaths.GetValueOrDefault(value);

    internal Func<object, JsonNode?>? FindValueWriter(Type type) => _valueWriters.GetValueOrDefault(type);

    private static void Put(ZipArchive zip, string path, byte[] bytes)
    {
        // Pictures and sounds are stored as they are: PNG is compressed already and WAV gains little.
        var level = path.EndsWith(".json", StringComparison.Ordinal) ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private void CheckEntryPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path == ContentManifest.EntryName || path.StartsWith('/') || path.Contains('\\') || path.Contains(':')
            || path.Split('/').Any(part => part.Length == 0 || part is "." or ".."))
            throw new ArgumentException($"{Name}: \"{path}\" is not a path a package may hold", nameof(path));
    }
}
