namespace TeloVarin.Content.Output;

/// <summary>
/// A folder the build writes into. A file is replaced only when its bytes change, so the time stamps
/// (and the server's package stamps drawn from them) stay as they were for unchanged content.
/// </summary>
public sealed class OutputFolder(string root)
{
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);

    public string Root { get; } = Path.GetFullPath(root);

    public int Rewritten { get; private set; }

    public int Unchanged { get; private set; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="relative"/> unless the file already holds them.</summary>
    public void Write(string relative, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(relative);
        _written.Add(path);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written beside and renamed, so a reader never sees half a file.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".tmp");
        File.WriteAllBytes(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
        Rewritten++;
    }

    /// <summary>Records a file made by another program as part of this build.</summary>
    public void Keep(string relative) => _written.Add(PathOf(relative));

    /// <summary>Removes files in <paramref name="subfolder"/> this build did not write (a renamed scene leaves none behind).</summary>
    public void RemoveOthers(string subfolder)
    {
        var folder = PathOf(subfolder);
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!_written.Contains(file))
                File.Delete(file);
        }
    }
}
