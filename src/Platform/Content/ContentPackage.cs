namespace TeloVarin.Platform.Content;

/// <summary>
/// An opened content package: a zip archive with "manifest.json", JSON scene descriptions and the
/// pictures and sounds they use, all checked and held in memory. A package is data: opening it
/// runs nothing from it.
/// </summary>
public sealed partial class ContentPackage
{
    private Dictionary<string, ContentAsset> _entries;

    private ContentPackage(string source, ContentManifest manifest, Dictionary<string, ContentAsset> entries)
    {
        Source = source;
        Manifest = manifest;
        _entries = entries;
        ScenePaths = manifest.scenes.AsReadOnly();
    }

    /// <summary>Where the package came from (its file path), for messages.</summary>
    public string Source { get; }

    /// <summary>The manifest's name, else the file name the package was opened from.</summary>
    public string Name => string.IsNullOrEmpty(Manifest.name) ? Path.GetFileName(Source) : Manifest.name;

    public ContentManifest Manifest { get; }

    /// <summary>The scene descriptions' entry paths, in the manifest's order.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Every entry path, the manifest and the scenes included.</summary>
    public IEnumerable<string> EntryPaths => _entries.Keys;

    /// <summary>True once <see cref="Unload"/> has run; assets can no longer be read.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Opens a package file at once, on the calling thread.</summary>
    public static ContentPackage Open(string path) => FromBytes(path, ReadFile(path, null));

    /// <summary>Reads a package from bytes already in memory; <paramref name="source"/> names it in messages.</summary>
    public static ContentPackage FromBytes(string source, byte[] zipBytes, Action<float>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(zipBytes);
        var (manifest, entries) = ContentArchive.Read(source, zipBytes, progress);
        return new ContentPackage(source, manifest, entries);
    }

    /// <summary>
    /// Opens a package file on a pool thread. Progress runs from reading the file to checking its
    /// entries; completion is handed to the frame loop through <paramref name="handOff"/>
    /// (the engine's Post).
    /// </summary>
    public static ContentOperation<ContentPackage> OpenAsync(string path, Action<Action> handOff)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(handOff);
        var operation = new ContentOperation<ContentPackage>();
        Task.Run(() =>
        {
            ContentPackage? package = null;
            ContentException? error = null;
            try
            {
                var bytes = ReadFile(path, p => operation.Report(p * 0.5f));
                package = FromBytes(path, bytes, p => operation.Report(0.5f + (p * 0.5f)));
            }
            catch (ContentException exception)
            {
                error = exception;
            }
            catch (Exception exception)
            {
                error = new ContentException($"{path}: cannot be opened ({exception.Message})", exception);
            }

            handOff(() => operation.Finish(package, error));
        });
        return operation;
    }

    public bool Contains(string path) => !IsUnloaded && _entries.ContainsKey(path);

    public bool TryGetAsset(string path, out ContentAsset asset)
    {
        asset = null!;
        return !IsUnloaded && _entries.TryGetValue(path, out asset!);
    }

    public ContentAsset GetAsset(string path)
    {
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        return _entries.TryGetValue(path, out var asset)
            ? asset
            : throw new KeyNotFoundException($"{Source}: no entry \"{path}\"");
    }

    public override string ToString() => $"content package \"{Name}\"";

    private static byte[] ReadFile(string path, Action<float>? progress)
    {
        if (!File.Exists(path))
            throw new ContentException($"{path}: no package file there");
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (stream.Length > ContentArchive.MaxTotalBytes)
                throw new ContentException($"{path}: larger than a package may be");
            var bytes = new byte[stream.Length];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = stream.Read(bytes, read, Math.Min(1 << 20, bytes.Length - read));
                if (n == 0)
                    throw new ContentException($"{path}: the file shrank while it was read");
                read += n;
                progress?.Invoke((float)read / bytes.Length);
            }

            return bytes;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot be read ({exception.Message})", exception);
        }
    }
}
