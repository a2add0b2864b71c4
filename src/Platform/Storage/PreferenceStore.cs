/*
 * Keeps int, float and text preferences in three in-memory maps backed by one JSON file. The
 * constructor loads the file once, and from then on the getters answer from memory alone. Setters
 * and deletes change the maps, then write all three out whole through AtomicFile. One lock covers
 * both the change and its write, so the file receives changes in the order they were made.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// Key-value preferences of three kinds (int, float, text), kept in one JSON file. Every change
/// rewrites the file atomically, so a value once set survives a crash. A key holds one kind at a
/// time: setting it as another kind replaces it, and reading it as another kind gives the default.
/// Safe to call from any thread.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "Preferences.json";

    /// <summary>
    /// Copies the shared options because those are read-only. The added setting lets NaN and the
    /// infinities be written as strings; without it, serializing such a float throws an
    /// ArgumentException, which SaveLocked does not catch.
    /// </summary>
    private static readonly JsonSerializerOptions FileOptions = new(JsonRecords.Options)
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly object _lock = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        // Runs without the lock, since no other thread can hold this instance yet.
        Load();
    }

    public string FilePath { get; }

    public static PreferenceStore Open(DataDirectories directories) =>
        new(Path.Combine(directories.PersistentDataPath, DefaultFileName));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return _floats.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _texts.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_lock)
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _texts.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, _ints, value);

    public void SetFloat(string key, float value) => Set(key, _floats, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, _texts, value);
    }

    /// <summary>
    /// Writes the file only when the key existed under some kind.
    /// </summary>
    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (RemoveEverywhere(key))
                SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _ints.Clear();
            _floats.Clear();
            _texts.Clear();
            SaveLocked();
        }
    }

    private void Set<T>(string key, Dictionary<string, T> kind, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            // Clears the key from the other kinds first: after SetInt("a", 3) and SetString("a",
            // "x"), only the text remains and GetInt("a") gives 0.
            RemoveEverywhere(key);
            kind[key] = value;
            SaveLocked();
        }
    }

    /// <summary>
    /// The non-short-circuit | makes all three removals run; with || the first hit would leave the
    /// key in the later maps.
    /// </summary>
    private bool RemoveEverywhere(string key) =>
        _ints.Remove(key) | _floats.Remove(key) | _texts.Remove(key);

    /// <summary>
    /// The caller must hold _lock, as the maps are enumerated here.
    /// </summary>
    private void SaveLocked()
    {
        var file = new PreferenceFile
        {
            @int = new Dictionary<string, int>(_ints),
            @float = new Dictionary<string, float>(_floats),
            text = new Dictionary<string, string>(_texts),
        };
        try
        {
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, FileOptions));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the file keeps its last whole content.
            Log.Error($"Preferences not saved: {exception.Message}");
        }
    }

    /// <summary>
    /// A missing or blank file leaves the maps empty. So does an unreadable one, and the next
    /// successful save then replaces it.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        PreferenceFile? file = null;
        try
        {
            var text = File.ReadAllText(FilePath);
            if (!string.IsNullOrWhiteSpace(text))
                file = JsonSerializer.Deserialize<PreferenceFile>(text, FileOptions);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"Preferences file unreadable, starting empty: {exception.Message}");
            return;
        }

        if (file is null)
            return;
        // A section absent from the file deserializes as null and counts as empty.
        foreach (var (key, value) in file.@int ?? [])
            _ints[key] = value;
        foreach (var (key, value) in file.@float ?? [])
            _floats[key] = value;
        foreach (var (key, value) in file.text ?? [])
        {
            // JSON may hold null despite the declared type; skipping it keeps GetString from
            // returning null for a stored key.
            if (value is not null)
                _texts[key] = value;
        }
    }

    /// <summary>
    /// The field names are the section keys in the file, so renaming one makes existing files lose
    /// that section on load.
    /// </summary>
    private sealed class PreferenceFile
    {
        public Dictionary<string, int>? @int;
        public Dictionary<string, float>? @float;
        public Dictionary<string, string>? text;
    }
}
