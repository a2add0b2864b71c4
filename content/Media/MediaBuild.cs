using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using TeloVarin.Content.Output;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Imaging;

namespace TeloVarin.Content.Media;

/// <summary>
/// The server's media: the intro clip, exhibit videos and live-view clips (media/), and the courseware pages,
/// talk and lesson (courseware/). Clips are made only when missing or when their recipe changed.
/// </summary>
public static class MediaBuild
{
    public const string IntroClip = "intro.mp4";

    public static IReadOnlyList<MediaClip> Clips { get; } =
    [
        new($"media/{IntroClip}", 4, new TestPattern("testsrc2"), 320, 180, 440),
        new("media/exhibit1.mp4", 3, new TestPattern("smptebars"), 320, 180, 523),
        new("media/exhibit2.mp4", 3, new TestPattern("rgbtestsrc"), 320, 180, 587),
        new("media/exhibit3.mp4", 3, new TestPattern("testsrc"), 320, 180, 659),
        // The large hall's live view: one clip per camera position, its number large on every frame.
        new(LiveClip(0), 20, new CodedFrames(new Color(0.62f, 0.20f, 0.16f), Label: 1), 320, 180, 294),
        new(LiveClip(1), 20, new CodedFrames(new Color(0.70f, 0.48f, 0.12f), Label: 2), 320, 180, 330),
        new(LiveClip(2), 20, new CodedFrames(new Color(0.46f, 0.24f, 0.60f), Label: 3), 320, 180, 370),
        new("courseware/talk.mp4", 4, new CodedFrames(new Color(0.18f, 0.50f, 0.30f)), 320, 180, 392),
        // Long enough to join in the middle, pause and play again.
        new("courseware/lesson.mp4", 30, new CodedFrames(new Color(0.20f, 0.36f, 0.66f)), 320, 180, 466),
        // Shipped with the app itself (its read-only content folder), not served.
        new($"app/{ShippedVideo}", 6, new TestPattern("testsrc2"), 480, 270, 330),
    ];

    public const string ShippedVideo = "永恒的誓言章节一.mp4";

    public const int PageCount = 5;

    public static IReadOnlyList<string> Pages { get; } = [.. Enumerable.Range(1, PageCount).Select(n => $"courseware/page{n}.png")];

    /// <summary>The live-view clip of a camera position (from 0); it shows the number position + 1.</summary>
    public static string LiveClip(int position) => $"media/live{position + 1}.mp4";

    public static void Write(OutputFolder output)
    {
        // What each clip was made from, kept beside the output so nothing extra is served.
        var recipes = output.Root.TrimEnd(Path.DirectorySeparatorChar) + ".recipes";
        Directory.CreateDirectory(recipes);
        foreach (var clip in Clips)
        {
            var path = output.PathOf(clip.RelativePath);
            var recipe = Path.Combine(recipes, clip.RelativePath.Replace('/', '_') + ".sha256");
            var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(clip.Recipe())));
            output.Keep(clip.RelativePath);
            if (File.Exists(path) && File.Exists(recipe) && File.ReadAllText(recipe) == digest)
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + ".tmp.mp4");
            Make(clip, temp);
            File.Move(temp, path, overwrite: true);
            File.WriteAllText(recipe, digest);
        }

        for (var i = 0; i < Pages.Count; i++)
            output.Write(Pages[i], PngEncoder.Encode(Page(i + 1)));
    }

    /// <summary>A courseware page: a title band, text lines drawn as bars and its number large beside them.</summary>
    public static Texture Page(int number)
    {
        var page = new Canvas(1280, 720);
        var accent = new Color(0.70f, 0.12f, 0.10f);
        page.Fill(0, 0, page.Width, page.Height, new Color(0.97f, 0.96f, 0.93f));
        page.Fill(0, 0, page.Width, 90, number == 1 ? accent : new Color(0.15f, 0.30f, 0.60f));
        for (var line = 0; line < 8; line++)
            page.Fill(80, 130 + (line * 48), 820 - (line * 70 % 300), 18, new Color(0.25f, 0.25f, 0.28f));
        var digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const int scale = 40;
        BlockFont.Draw(page, digits, 1200 - BlockFont.Measure(digits, scale), 170, scale, accent);
        return page.ToTexture($"page{number}");
    }

    /// <summary>Makes one clip at a path of its own (benchmarks make the lesson in a temporary folder).</summary>
    public static void Make(MediaClip clip, string path) => RunFfmpeg(clip.Arguments(path), clip.Picture.Frames(clip));

    private static void RunFfmpeg(IReadOnlyList<string> arguments, IEnumerable<byte[]> frames)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            using var input = process.StandardInput.BaseStream;
            foreach (var frame in frames)
                input.Write(frame);
        }
        catch (IOException)
        {
            // ffmpeg stopped reading: its own message below says why
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}): {errors.Result}");
    }
}
