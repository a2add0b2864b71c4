namespace TeloVarin.Platform.Storage;

/// <summary>
/// Where the application keeps its files. Paths carry no trailing separator, so callers may append
/// "/Saved/" or "/AssetBundles/" to them as they stand.
/// </summary>
public sealed class DataDirectories
{
    public const string ApplicationFolderName = "TeloVarin";

    public const string ProfilesFolderName = "profiles";

    public DataDirectories(string persistentDataPath, string readOnlyDataPath, string configPath)
    {
        PersistentDataPath = Normalise(persistentDataPath, nameof(persistentDataPath));
        ReadOnlyDataPath = Normalise(readOnlyDataPath, nameof(readOnlyDataPath));
        ConfigPath = Normalise(configPath, nameof(configPath));
    }

    /// <summary>Writable data that survives restarts: content packages, records, settings, logs.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The application's own content folder, shipped with it and never written.</summary>
    public string ReadOnlyDataPath { get; }

    /// <summary>The user's configuration folder for this application (the credential file fallback lives here).</summary>
    public string ConfigPath { get; }

    /// <summary>Downloaded content packages: the start-up update writes here and the scene loader reads here.</summary>
    public string PackagesDirectory => Path.Combine(PersistentDataPath, "AssetBundles");

    /// <summary>Record and settings files ("Saved.json", "FileRecords.json").</summary>
    public string SavedDirectory => Path.Combine(PersistentDataPath, "Saved");

    /// <summary>
    /// The folders of a named profile: its own data and configuration under "profiles/NAME" of these,
    /// the same read-only folder. The usual (empty) profile is these folders themselves.
    /// </summary>
    public DataDirectories ForProfile(string profile)
    {
        var name = ProfileName.Require(profile);
        return name.Length == 0
            ? this
            : new DataDirectories(Path.Combine(PersistentDataPath, ProfilesFolderName, name), ReadOnlyDataPath, Path.Combine(ConfigPath, ProfilesFolderName, name));
    }

    /// <summary>All three folders under one root; what tests and throw-away runs use.</summary>
    public static DataDirectories UnderRoot(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "content"), Path.Combine(root, "config"));

    /// <summary>
    /// The XDG locations: $XDG_DATA_HOME/TeloVarin (default ~/.local/share/TeloVarin) and
    /// $XDG_CONFIG_HOME/TeloVarin (default ~/.config/TeloVarin); the read-only folder is
    /// <paramref name="contentFolder"/>, by default "Content" beside the executable.
    /// </summary>
    public static DataDirectories FromEnvironment(string? contentFolder = null, Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var home = getVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        var dataHome = XdgBase(getVariable("XDG_DATA_HOME"), home, Path.Combine(".local", "share"));
        var configHome = XdgBase(getVariable("XDG_CONFIG_HOME"), home, ".config");
        return new DataDirectories(
            Path.Combine(dataHome, ApplicationFolderName),
            contentFolder ?? Path.Combine(AppContext.BaseDirectory, "Content"),
            Path.Combine(configHome, ApplicationFolderName));
    }

    // The XDG rules ignore a base that is not absolute.
    private static string XdgBase(string? value, string home, string fallbackUnderHome) =>
        !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : Path.Combine(home, fallbackUnderHome);

    private static string Normalise(string path, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path, name);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full);
        return full.Length > (root?.Length ?? 0) ? Path.TrimEndingDirectorySeparator(full) : full;
    }
}
