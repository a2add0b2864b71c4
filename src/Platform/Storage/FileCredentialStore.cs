/*
 * Keeps named secrets as one JSON object of name and text pairs. Nothing is cached: each call
 * validates the name, takes the lock and reads the whole file again, and a change writes the whole
 * set back. CredentialStore uses it for what the Secret Service could not take.
 */
using System.Text.Json;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// Credentials in a JSON file that only its owner may read or write (mode 0600, folder 0700),
/// for desktops without a Secret Service. Every change replaces the file atomically.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    public const string DefaultFileName = "credentials.json";

    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Held across read, change and write, so two threads using this instance cannot overwrite each
    /// other's entry.
    /// </summary>
    private readonly object _lock = new();

    public FileCredentialStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    public void Store(string name, string secret)
    {
        CredentialName.Validate(name);
        ArgumentNullException.ThrowIfNull(secret);
        lock (_lock)
        {
            var entries = ReadEntries();
            // An empty secret is kept as an entry, not removed; CredentialStore relies on this to
            // mark a pending removal.
            entries[name] = secret;
            WriteEntries(entries);
        }
    }

    public string? Read(string name)
    {
        CredentialName.Validate(name);
        lock (_lock)
            return ReadEntries().GetValueOrDefault(name);
    }

    public void Remove(string name)
    {
        CredentialName.Validate(name);
        lock (_lock)
        {
            var entries = ReadEntries();
            // Removing an unknown name writes nothing, so it does not create the file either.
            if (entries.Remove(name))
                WriteEntries(entries);
        }
    }

    private Dictionary<string, string> ReadEntries()
    {
        if (!File.Exists(FilePath))
            return new Dictionary<string, string>(StringComparer.Ordinal);
        // Only malformed JSON counts as an empty set. An I/O error from the read reaches the
        // caller, so Store and Remove stop before they write.
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath), JsonRecords.Options);
            // A JSON null can still arrive as a value despite the non-nullable type; such entries
            // are dropped, and the copy sets ordinal, case-sensitive names.
            return parsed is null
                ? new Dictionary<string, string>(StringComparer.Ordinal)
                : new Dictionary<string, string>(parsed.Where(e => e.Value is not null), StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // Never echo the content: it holds secrets.
            Log.Warning($"{Path.GetFileName(FilePath)} is unreadable; its entries are dropped at the next write");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void WriteEntries(Dictionary<string, string> entries)
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, FolderMode);
        }

        JsonRecords.WriteFile(FilePath, entries, FileMode);
    }
}
