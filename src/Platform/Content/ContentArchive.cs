/*
 * Turns a package's zip bytes into a table of decompressed entries keyed by path, plus the
 * manifest found in that table. Read opens the archive, ReadEntries checks and inflates the
 * entries one by one through Inflate, and ReadManifest then looks up the manifest and checks its
 * scene list against the finished table. The order matters, because the manifest is itself an
 * entry and its scenes must name entries already read. No state is kept between calls.
 */
using System.IO.Compression;
using System.Text.Json;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Content;

/// <summary>
/// Reads a package's zip bytes into checked entries and its manifest. Every entry is decompressed
/// and its checksum verified here, so a package that opens holds no damaged entry.
/// </summary>
internal static class ContentArchive
{
    /// <summary>The whole package is held in memory; these bound what a bad file can make us allocate.</summary>
    public const long MaxEntryBytes = 512L * 1024 * 1024;

    public const long MaxTotalBytes = 1024L * 1024 * 1024;

    public static (ContentManifest Manifest, Dictionary<string, ContentAsset> Entries) Read(
        string source, byte[] zipBytes, Action<float>? progress = null)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException exception)
        {
            throw new ContentException($"{source}: not a content package: the file is truncated or not a zip archive ({exception.Message})", exception);
        }

        // The archive can be disposed before the caller uses the result, since each asset holds
        // its own inflated array rather than a stream into the zip.
        using (archive)
        {
            var entries = ReadEntries(source, archive, progress);
            var manifest = ReadManifest(source, entries);
            return (manifest, entries);
        }
    }

    private static Dictionary<string, ContentAsset> ReadEntries(string source, ZipArchive archive, Action<float>? progress)
    {
        var entries = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
        long total = 0;
        var count = archive.Entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = archive.Entries[i];
            var name = entry.FullName;
            // Folder markers such as "scenes/" carry no data and are skipped. One that does
            // declare data falls through and is refused below, because its last path part is
            // empty.
            if (name.EndsWith('/') && entry.Length == 0)
                continue;
            if (!IsPlainEntryName(name))
                throw new ContentException($"{source}: entry \"{name}\" has a path a package may not use (absolute, '..', '\\' or empty parts)");
            if (entries.ContainsKey(name))
                throw new ContentException($"{source}: entry \"{name}\" appears twice");
            // Tests declared sizes before Inflate allocates anything. An entry over its own limit
            // short-circuits the sum, so total grows by at most 512 MiB a step and cannot
            // overflow. Two entries of exactly 512 MiB still pass; one more byte fails.
            if (entry.Length > MaxEntryBytes || (total += entry.Length) > MaxTotalBytes)
                throw new ContentException($"{source}: entry \"{name}\" makes the package larger than a package may be");

            var bytes = Inflate(source, entry);
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != entry.Crc32)
                throw new ContentException($"{source}: entry \"{name}\" is damaged (checksum mismatch)");
            entries.Add(name, new ContentAsset(name, bytes));
            // The count includes skipped folders: the third of four entries reports 0.75, and a
            // trailing folder leaves the last report below 1.
            progress?.Invoke((i + 1f) / count);
        }

        return entries;
    }

    private static byte[] Inflate(string source, ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
            // ReadExactly already fails on too little data; this extra read catches too much. The
            // exception thrown here passes the filter below unwrapped, as ContentException is none
            // of the listed types.
            if (stream.ReadByte() >= 0)
                throw new ContentException($"{source}: entry \"{entry.FullName}\" holds more than its declared size");
        }
        catch (Exception exception) when (exception is InvalidDataException or EndOfStreamException or NotSupportedException or IOException)
        {
            throw new ContentException($"{source}: entry \"{entry.FullName}\" cannot be read ({exception.Message})", exception);
        }

        return bytes;
    }

    private static ContentManifest ReadManifest(string source, Dictionary<string, ContentAsset> entries)
    {
        if (!entries.TryGetValue(ContentManifest.EntryName, out var manifestEntry))
            throw new ContentException($"{source}: not a content package: it has no {ContentManifest.EntryName}");

        ContentManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<ContentManifest>(manifestEntry.Bytes.Span, JsonRecords.Options);
        }
        catch (JsonException exception)
        {
            throw new ContentException($"{source}: {ContentManifest.EntryName} is not valid JSON of a manifest ({exception.Message})", exception);
        }

        // The JSON literal null deserializes to null, and a manifest without "format" keeps its
        // empty default, so both end here.
        if (manifest is null || manifest.format != ContentManifest.FormatName)
            throw new ContentException($"{source}: not a content package: {ContentManifest.EntryName} does not say \"format\": \"{ContentManifest.FormatName}\"");
        if (manifest.version != ContentManifest.CurrentVersion)
            throw new ContentException($"{source}: package version {manifest.version} is not supported (this client reads version {ContentManifest.CurrentVersion})");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in manifest.scenes ?? [])
        {
            // Null is tested first because ContainsKey throws on a null key.
            if (scene is null || !entries.ContainsKey(scene))
                throw new ContentException($"{source}: {ContentManifest.EntryName} lists the scene \"{scene}\", which the package does not hold");
            if (!seen.Add(scene))
                throw new ContentException($"{source}: {ContentManifest.EntryName} lists the scene \"{scene}\" twice");
        }

        // An explicit "scenes": null overwrites the field's empty list, so it is restored for
        // callers that enumerate it.
        manifest.scenes ??= [];
        return manifest;
    }

    /// <summary>
    /// Splitting on '/' exposes empty parts, so "a//b" and "a/" fail, as does "a/../b", while
    /// "scenes/a.json" passes.
    /// </summary>
    private static bool IsPlainEntryName(string name) =>
        name.Length > 0
        && !name.StartsWith('/')
        && !name.Contains('\\')
        && !name.Contains(':')
        && name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
}
