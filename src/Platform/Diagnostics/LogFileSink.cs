using System.Text;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Diagnostics;

/// <summary>
/// Writes the log stream into one file per run. Writers of any thread share one lock; the file stays
/// open for appending and each entry is flushed before the call returns, so a crash loses no line.
/// A file that would pass <see cref="PartCap"/> goes on in "…_1.txt", "…_2.txt"; when the sink opens
/// the folder keeps only the newest files within <see cref="FolderCap"/>.
/// </summary>
public sealed class LogFileSink : IDisposable
{
    public const long PartCap = 8L * 1024 * 1024;

    public const long FolderCap = 64L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly IWallClock _clock;
    private readonly long _partCap;
    private FileStream? _stream;
    private int _part;
    private bool _attached;
    private bool _disposed;

    public LogFileSink(string directory, IWallClock clock, long partCap = PartCap, long folderCap = FolderCap)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _partCap = partCap;
        Directory = directory;
        FileName = LogEntryFormat.FileName(clock.Now.LocalDateTime);
        System.IO.Directory.CreateDirectory(directory);
        Prune(folderCap);
        // Runs of one minute share the file: go on in its last part.
        while (File.Exists(PathOf(_part + 1)))
            _part++;
    }

    public string Directory { get; }

    /// <summary>The run's file name (its first part).</summary>
    public string FileName { get; }

    /// <summary>The part written now.</summary>
    public string CurrentPath
    {
        get
        {
            lock (_lock)
                return PathOf(_part);
        }
    }

    /// <summary>Subscribes to the log stream and to the process's unhandled and unobserved exceptions.</summary>
    public void Attach()
    {
        lock (_lock)
        {
            if (_attached || _disposed)
                return;
            _attached = true;
        }

        Log.MessageLogged += Write;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
    }

    public void Write(LogMessage message)
    {
        var entry = LogEntryFormat.Entry(message, _clock.Now.LocalDateTime);
        if (entry.Length == 0)
            return;

        var bytes = Utf8.GetBytes(LogSecrets.Apply(entry));
        lock (_lock)
        {
            if (_disposed)
                return;
            try
            {
                var stream = Open();
                if (stream.Length > 0 && stream.Length + bytes.Length > _partCap)
                {
                    stream.Dispose();
                    _stream = null;
                    _part++;
                    stream = Open();
                }

                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Logging here would come straight back; the next entry tries a fresh file.
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }

        Log.MessageLogged -= Write;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    private FileStream Open()
    {
        if (_stream is null)
        {
            System.IO.Directory.CreateDirectory(Directory);
            _stream = new FileStream(PathOf(_part), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }

        return _stream;
    }

    private string PathOf(int part) => Path.Combine(Directory, LogEntryFormat.PartName(FileName, part));

    private void Prune(long folderCap)
    {
        try
        {
            var files = new DirectoryInfo(Directory).GetFiles("Log*.txt")
                .OrderByDescending(static f => f.LastWriteTimeUtc).ThenByDescending(static f => f.Name, StringComparer.Ordinal);
            long kept = 0;
            foreach (var file in files)
            {
                kept += file.Length;
                if (kept > folderCap)
                    file.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("LogSave: old log files could not be removed: " + e.Message);
        }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
            Log.Exception(exception);
        else
            Log.Write(LogKind.Exception, "Unhandled: " + e.ExceptionObject, string.Empty);
    }

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => Log.Exception(e.Exception);
}
