/*
 * Collects a manifest and entries through chained calls and turns them into a zip on Build, or
 * into a file through WriteTo. Nothing is validated, so duplicate paths, paths leading outside and
 * scenes without an entry go in as given, which is what the tests for bad packages rely on.
 */
using System.IO.Compression;
using System.Text;

namespace TeloVarin.Platform.Tests.Content;

/// <summary>Builds content package zips in memory, well-formed unless a test spoils them.</summary>
public sealed class PackageBuilder
{
    /// <summary>
    /// A list and not a dictionary, so the same path can be added twice and order is kept.
    /// </summary>
    private readonly List<(string Path, byte[] Bytes)> _entries = [];
    /// <summary>
    /// While this is null, Build writes no manifest.json. A later Manifest or Scenes call replaces
    /// an earlier one.
    /// </summary>
    private string? _manifest;

    public PackageBuilder Manifest(string json)
    {
        _manifest = json;
        return this;
    }

    /// <summary>A manifest listing <paramref name="scenes"/>.</summary>
    public PackageBuilder Scenes(params string[] scenes) =>
        Manifest($$"""{"format":"telovarin-content-package","version":1,"name":"pack","scenes":[{{string.Join(",", scenes.Select(s => $"\"{s}\""))}}]}""");

    public PackageBuilder NoManifest()
    {
        _manifest = null;
        return this;
    }

    public PackageBuilder Entry(string path, string text) => Entry(path, Encoding.UTF8.GetBytes(text));

    public PackageBuilder Entry(string path, byte[] bytes)
    {
        _entries.Add((path, bytes));
        return this;
    }

    public byte[] Build(CompressionLevel level = CompressionLevel.Optimal)
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (_manifest is not null)
                Write(zip, "manifest.json", Encoding.UTF8.GetBytes(_manifest), level);
            foreach (var (path, bytes) in _entries)
                Write(zip, path, bytes, level);
        }

        // The zip's directory is written when the archive is disposed, so the bytes are complete
        // only after the using block.
        return memory.ToArray();
    }

    public string WriteTo(string path)
    {
        File.WriteAllBytes(path, Build());
        return path;
    }

    private static void Write(ZipArchive zip, string path, byte[] bytes, CompressionLevel level)
    {
        // In create mode a zip allows one open entry at a time, so the stream must be closed
        // before the next call.
        using var stream = zip.CreateEntry(path, level).Open();
        stream.Write(bytes);
    }
}
