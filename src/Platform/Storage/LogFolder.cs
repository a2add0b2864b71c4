namespace TeloVarin.Platform.Storage;

/// <summary>Where log files go: $XDG_STATE_HOME/TeloVarin/Log (default ~/.local/state/TeloVarin/Log).</summary>
public static class LogFolder
{
    public const string FolderName = "Log";

    /// <summary>The folder of a profile; a named one keeps its logs under "profiles/NAME" as its data.</summary>
    public static string FromEnvironment(string profile = "", Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var home = getVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var state = getVariable("XDG_STATE_HOME");
        // The XDG rules ignore a base that is not absolute.
        var stateHome = !string.IsNullOrEmpty(state) && Path.IsPathFullyQualified(state) ? state : Path.Combine(home, ".local", "state");
        var app = Path.Combine(stateHome, DataDirectories.ApplicationFolderName);
        var name = ProfileName.Require(profile);
        return name.Length == 0 ? Path.Combine(app, FolderName) : Path.Combine(app, DataDirectories.ProfilesFolderName, name, FolderName);
    }
}
