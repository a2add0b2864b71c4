using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.TestKit.Desktop;

/// <summary>
/// Where captured screens are kept: $TELOVARIN_SCREENS when set, else test-results/screens beside the
/// solution (the folder ./test.sh collects its results in), else "screens" in the test's output folder.
/// </summary>
public static class Screens
{
    public const string FolderVariable = "TELOVARIN_SCREENS";

    public static string Folder { get; } = Locate();

    /// <summary>Writes the picture as "name.png" and returns its path.</summary>
    public static string Save(string name, Texture picture)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        File.WriteAllBytes(path, PngEncoder.Encode(picture, keepAlpha: false));
        return path;
    }

    private static string Locate()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } chosen)
            return Path.GetFullPath(chosen);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TeloVarin.sln")))
                return Path.Combine(dir.FullName, "test-results", "screens");
        }

        return Path.Combine(AppContext.BaseDirectory, "screens");
    }
}
