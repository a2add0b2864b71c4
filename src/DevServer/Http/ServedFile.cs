namespace TeloVarin.DevServer.Http;

/// <summary>
/// Opens files of a served folder: only a plain file whose resolved path lies inside the folder,
/// so links out of it, pipes, sockets, devices and dangling entries are as good as absent.
/// </summary>
internal static class ServedFile
{
    /// <returns>A readable stream of the file, or null.</returns>
    public static FileStream? Open(string root, string relative)
    {
        if (SafePath.Resolve(root, relative) is not { } candidate)
            return null;
        string? realRoot = RealFolder(root);
        if (realRoot is null)
            return null;
        var handle = UnixFiles.OpenNow(candidate);
        if (handle is null)
            return null;
        try
        {
            if (UnixFiles.IsRegularFile(handle) && UnixFiles.ResolvedPath(handle) is { } real && real.StartsWith(realRoot, StringComparison.Ordinal))
                return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        handle.Dispose();
        return null;
    }

    /// <summary>The folder's own resolved path with a trailing separator (the folder itself may be a link).</summary>
    private static string? RealFolder(string root)
    {
        var handle = UnixFiles.OpenNow(root);
        if (handle is null)
            return null;
        using (handle)
            return UnixFiles.ResolvedPath(handle) is { } real ? Path.TrimEndingDirectorySeparator(real) + Path.DirectorySeparatorChar : null;
    }
}
