using System.Text;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: the new content is written to a temporary
/// file in the same folder, flushed to disk and renamed over the old file. Readers see either the old
/// content or the new one. Every settings and record file goes through here.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Starts a replacement of <paramref name="path"/>, creating its folder when missing.
    /// <paramref name="unixCreateMode"/> sets the new file's permissions from its creation on
    /// (ignored on Windows), so a private file is never readable by others, not even briefly.
    /// </summary>
    public static PendingFile Begin(string path, UnixFileMode? unixCreateMode = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException("Path has no folder.", nameof(path));
        Directory.CreateDirectory(folder);

        var temporary = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (unixCreateMode is { } mode && !OperatingSystem.IsWindows())
            options.UnixCreateMode = mode;
        return new PendingFile(target, temporary, new FileStream(temporary, options));
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, UnixFileMode? unixCreateMode = null)
    {
        using var pending = Begin(path, unixCreateMode);
        pending.Stream.Write(bytes);
        pending.Commit();
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode? unixCreateMode = null) =>
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), unixCreateMode);

    /// <summary>Lets <paramref name="write"/> fill the new content; if it throws, the old file stays.</summary>
    public static void Write(string path, Action<Stream> write, UnixFileMode? unixCreateMode = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var pending = Begin(path, unixCreateMode);
        write(pending.Stream);
        pending.Commit();
    }
}
