/*
 * Checks how DataDirectories derives its folders from HOME and the two XDG variables, passed in
 * through a lookup delegate so that the real environment plays no part.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

public sealed class DataDirectoriesTests
{
    /// <summary>
    /// Each variable falls back on its own when null, empty or relative: "relative/data" gives the
    /// folder under /home/u/.local/share. A trailing slash on a base must not end up doubled.
    /// </summary>
    [Theory]
    [InlineData(null, null, "/home/u/.local/share/TeloVarin", "/home/u/.config/TeloVarin")]
    [InlineData("/xdg/data", "/xdg/config", "/xdg/data/TeloVarin", "/xdg/config/TeloVarin")]
    [InlineData("relative/data", "", "/home/u/.local/share/TeloVarin", "/home/u/.config/TeloVarin")]
    [InlineData("/xdg/data/", null, "/xdg/data/TeloVarin", "/home/u/.config/TeloVarin")]
    public void The_xdg_bases_are_used_when_absolute(string? dataHome, string? configHome, string persistent, string config)
    {
        // The expected paths are Unix ones, so on Windows the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var variables = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_DATA_HOME"] = dataHome, ["XDG_CONFIG_HOME"] = configHome };

        var directories = DataDirectories.FromEnvironment("/opt/telovarin/Content/", name => variables.GetValueOrDefault(name));

        Assert.Equal(persistent, directories.PersistentDataPath);
        Assert.Equal(config, directories.ConfigPath);
        Assert.Equal("/opt/telovarin/Content", directories.ReadOnlyDataPath);
        Assert.Equal(persistent + "/AssetBundles", directories.PackagesDirectory);
        Assert.Equal(persistent + "/Saved", directories.SavedDirectory);
    }
}
