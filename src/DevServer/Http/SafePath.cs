namespace TeloVarin.DevServer.Http;

/// <summary>Maps a decoded request path onto a file under a root folder, refusing anything that climbs out.</summary>
internal static class SafePath
{
    /// <returns>The full path of an existing file under <paramref name="root"/>, or null.</returns>
    public static string? ResolveFile(string root, string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0') || Path.IsPathRooted(relative))
            return null;
        string fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException)
        {
            return null;
        }
        if (!full.StartsWith(fullRoot, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return full;
    }
}
