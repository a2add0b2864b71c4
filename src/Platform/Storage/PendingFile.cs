namespace TeloVarin.Platform.Storage;

/// <summary>
/// A whole-file replacement in progress: bytes go to a temporary file beside the target, and only
/// <see cref="Commit"/> renames it over the target. Until then the old file stays as it was, also
/// when the process dies; disposing without committing deletes the temporary file.
/// </summary>
public sealed class PendingFile : IDisposable
{
    private readonly FileStream _stream;
    private bool _done;

    internal PendingFile(string targetPath, string temporaryPath, FileStream stream)
    {
        TargetPath = targetPath;
        TemporaryPath = temporaryPath;
        _stream = stream;
    }

    public string TargetPath { get; }

    public string TemporaryPath { get; }

    /// <summary>The temporary file's stream; write the whole new content here.</summary>
    public Stream Stream => _stream;

    /// <summary>Flushes the new content to disk and renames it over the target in one step.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            _stream.Flush(flushToDisk: true);
            _stream.Dispose();
            File.Move(TemporaryPath, TargetPath, overwrite: true);
            _done = true;
        }
        catch
        {
            Abandon();
            throw;
        }
    }

    public void Dispose()
    {
        if (!_done)
            Abandon();
    }

    private void Abandon()
    {
        _done = true;
        _stream.Dispose();
        try
        {
            File.Delete(TemporaryPath);
        }
        catch (IOException)
        {
            // A left-over temporary file never shadows the target; the next write picks a new name.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
