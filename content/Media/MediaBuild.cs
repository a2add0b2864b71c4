using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using TeloVarin.Content.Kit;
using TeloVarin.Content.Output;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.Content.Media;

/// <summary>
/// The server's media: the intro clip and exhibit videos (media/), and the courseware pages and talk
/// (courseware/). Clips are made only when missing or when their ffmpeg arguments changed.
/// </summary>
public static class MediaBuild
{
    public const string IntroClip = "intro.mp4";

    public static IReadOnlyList<MediaClip> Clips { get; } =
    [
        new($"media/{IntroClip}", 4, "testsrc2", 320, 180, 440),
        new("media/exhibit1.mp4", 3, "smptebars", 320, 180, 523),
        new("media/exhibit2.mp4", 3, "rgbtestsrc", 320, 180, 587),
        new("media/exhibit3.mp4", 3, "testsrc", 320, 180, 659),
        new("courseware/talk.mp4", 4, "testsrc2", 320, 180, 392),
        // Long enough to join in the middle, pause and play again.
        new("courseware/lesson.mp4", 30, "testsrc2", 320, 180, 466),
        // Shipped with the app itself (its read-only content folder), not served.
        new($"app/{ShippedVideo}", 6, "testsrc2", 480, 270, 330),
    ];

    public const string ShippedVideo = "永恒的誓言章节一.mp4";

    public static IReadOnlyList<string> Pages { get; } = ["courseware/page1.png", "courseware/page2.png"];

    public static void Write(OutputFolder output)
    {
        // What each clip was made from, kept beside the output so nothing extra is served.
        var recipes = output.Root.TrimEnd(Path.DirectorySeparatorChar) + ".recipes";
        Directory.CreateDirectory(recipes);
        foreach (var clip in Clips)
        {
            var path = output.PathOf(clip.RelativePath);
            var recipe = Path.Combine(recipes, clip.RelativePath.Replace('/', '_') + ".sha256");
            var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', clip.Arguments("out")))));
            output.Keep(clip.RelativePath);
            if (File.Exists(path) && File.Exists(recipe) && File.ReadAllText(recipe) == digest)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".tmp.mp4");
            RunFfmpeg(clip.Arguments(temp));
            File.Move(temp, path, overwrite: true);
            File.WriteAllText(recipe, digest);
        }

        for (var i = 0; i < Pages.Count; i++)
            output.Write(Pages[i], PngEncoder.Encode(Page(i + 1)));
    }

    /// <summary>A courseware page: a title band, text lines drawn as bars and a page-number block.</summary>
    public static Texture Page(int number) => Textures.Draw($"page{number}", (x, y) =>
    {
        if (y < 90)
            return number == 1 ? new Color(0.70f, 0.12f, 0.10f) : new Color(0.15f, 0.30f, 0.60f);
        var line = (y - 130) / 48;
        var inLine = (y - 130) % 48 < 18 && line is >= 0 and < 8;
        var length = 900 - (line * 70 % 300);
        if (inLine && x > 80 && x < 80 + length)
            return new Color(0.25f, 0.25f, 0.28f);
        if (y > 640 && x > 1160 && x < 1160 + (number * 30))
            return new Color(0.70f, 0.12f, 0.10f);
        return new Color(0.97f, 0.96f, 0.93f);
    }, 1280, 720);

    /// <summary>Runs ffmpeg with a clip's arguments; fails with its error output.</summary>
    public static void RunFfmpeg(IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {errors}");
    }
}
