namespace TeloVarin.DevServer.Http;

/// <summary>Maps a decoded request path onto a path under a root folder, refusing anything that climbs out.</summary>
internal static class SafePath
{
    /// <returns>The full path of an existing file under <paramref name="root"/>, or null.</returns>
    public static string? ResolveFile(string root, string relative) =>
        Resolve(root, relative) is { } full && File.Exists(full) ? full : null;

    /// <returns>The full path under <paramref name="root"/> that the text names, whether or not it exists; null when it climbs out.</returns>
    public static string? Resolve(string root, string relative)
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
        return full.StartsWith(fullRoot, StringComparison.Ordinal) && full.Length > fullRoot.Length ? full : null;
    }
}
