namespace TeloVarin.Platform.Content;

/// <summary>
/// One file of a content package as stored: PNG or JPEG pictures and WAV sounds stay encoded;
/// decoding them is the backend's.
/// </summary>
public sealed class ContentAsset
{
    private readonly byte[] _bytes;

    public ContentAsset(string path, byte[] bytes)
    {
        Path = path;
        _bytes = bytes;
        Kind = ContentAssetKinds.FromPath(path);
    }

    /// <summary>The entry's path inside the package, with '/' separators.</summary>
    public string Path { get; }

    public ContentAssetKind Kind { get; }

    public ReadOnlyMemory<byte> Bytes => _bytes;

    public int Length => _bytes.Length;

    public Stream OpenRead() => new MemoryStream(_bytes, writable: false);

    public override string ToString() => $"{Kind} \"{Path}\" ({_bytes.Length} bytes)";
}
