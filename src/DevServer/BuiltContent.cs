namespace TeloVarin.DevServer;

/// <summary>
/// The content the build puts beside the program (content/packages, content/media, content/courseware):
/// what the embedded server, the standalone server and the end-to-end tests serve unless told otherwise.
/// </summary>
public static class BuiltContent
{
    /// <summary>The intro clip of the media folder (served at /media/intro.mp4).</summary>
    public const string IntroClip = "intro.mp4";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content");

    public static string PackagesFolder => Path.Combine(Folder, "packages");

    public static string MediaFolder => Path.Combine(Folder, "media");

    public static string CoursewareFolder => Path.Combine(Folder, "courseware");

    public static bool Exists => Directory.Exists(PackagesFolder);

    /// <summary>Serves the built folders for whatever <paramref name="options"/> leaves unset; unchanged when nothing was built.</summary>
    public static DevServerOptions Apply(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Exists)
            return options;
        return options with
        {
            PackagesFolder = options.PackagesFolder ?? PackagesFolder,
            MediaFolder = options.MediaFolder ?? MediaFolder,
            CoursewareFolder = options.CoursewareFolder ?? CoursewareFolder,
        };
    }
}
