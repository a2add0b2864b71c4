using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Content;

/// <summary>The content packages of the packages folder, each with a stamp that follows the file's last change.</summary>
internal sealed class PackageCatalog(string folder)
{
    public string Folder { get; } = folder;

    public IReadOnlyList<SystemInfo.Types.SourceInfo> List(string baseUrl)
    {
        if (!Directory.Exists(Folder))
            return [];
        return new DirectoryInfo(Folder).EnumerateFiles()
            .Where(f => !f.Name.StartsWith('.'))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .Select(f => new SystemInfo.Types.SourceInfo
            {
                Time = Stamp(f),
                // The client keeps the last path segment as the file name, so the name goes out unescaped.
                SourceUrl = baseUrl + "/packages/" + f.Name,
            })
            .ToList();
    }

    private static int Stamp(FileInfo file)
    {
        long seconds = new DateTimeOffset(file.LastWriteTimeUtc).ToUnixTimeSeconds();
        return (int)Math.Clamp(seconds, 1, int.MaxValue);
    }
}
