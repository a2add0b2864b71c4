using System.Buffers.Binary;
using System.Security.Cryptography;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Content;

/// <summary>The content packages of the packages folder, each with a stamp that changes whenever the file does.</summary>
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

    /// <summary>
    /// A positive stamp drawn from the last-write time (to the tick) and the length, so a file rewritten
    /// within the same second still gets a new stamp.
    /// </summary>
    internal static int Stamp(FileInfo file)
    {
        Span<byte> facts = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(facts, file.LastWriteTimeUtc.Ticks);
        BinaryPrimitives.WriteInt64LittleEndian(facts[8..], file.Length);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(facts, hash);
        int stamp = BinaryPrimitives.ReadInt32LittleEndian(hash) & int.MaxValue;
        return stamp == 0 ? 1 : stamp;
    }
}
