using System.Buffers.Binary;
using System.Security.Cryptography;
using TeloVarin.DevServer.Http;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Content;

/// <summary>
/// The content packages of the packages folder, each with a stamp that changes whenever the file does.
/// Only what the HTTP side would serve is listed, so every listed address can be downloaded.
/// </summary>
internal sealed class PackageCatalog(string folder)
{
    public string Folder { get; } = folder;

    public IReadOnlyList<SystemInfo.Types.SourceInfo> List(string baseUrl)
    {
        if (!Directory.Exists(Folder))
            return [];
        var list = new List<SystemInfo.Types.SourceInfo>();
        foreach (var name in Directory.EnumerateFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            if (name is null || name.StartsWith('.'))
                continue;
            using var file = ServedFile.Open(Folder, name);
            if (file is null)
                continue;
            list.Add(new SystemInfo.Types.SourceInfo
            {
                Time = Stamp(File.GetLastWriteTimeUtc(file.SafeFileHandle), file.Length),
                // The client keeps the last path segment as the file name, so the name goes out unescaped.
                SourceUrl = baseUrl + "/packages/" + name,
            });
        }
        return list;
    }

    /// <summary>
    /// A positive stamp drawn from the last-write time (to the tick) and the length, so a file rewritten
    /// within the same second still gets a new stamp.
    /// </summary>
    internal static int Stamp(DateTime lastWriteUtc, long length)
    {
        Span<byte> facts = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(facts, lastWriteUtc.Ticks);
        BinaryPrimitives.WriteInt64LittleEndian(facts[8..], length);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(facts, hash);
        int stamp = BinaryPrimitives.ReadInt32LittleEndian(hash) & int.MaxValue;
        return stamp == 0 ? 1 : stamp;
    }
}
