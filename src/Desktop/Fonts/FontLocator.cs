/*
 * Picks the font file and face index for Chinese text by asking the fontconfig command line tools
 * and checking that the files exist. Find tries its sources in order and stops at the first that
 * gives a face; FindBold starts from a face already found and looks for a bold one in its family.
 * Run starts each tool and reports failure as null, so a machine without fontconfig falls through
 * to the fixed paths. No state is kept between calls, so each search starts the processes again.
 */
using System.Diagnostics;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Desktop.Fonts;

/// <summary>A font file on disk and the face within it.</summary>
public readonly record struct FontFace(string Path, int Index);

/// <summary>
/// Finds a font that covers Chinese: a configured path first, then fontconfig's choice for
/// simplified Chinese, then any face fontconfig lists for Chinese, then the usual Debian paths.
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference: the first existing file wins, with face 0.
    /// </summary>
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    ];

    /// <summary>
    /// <paramref name="configured"/> is "path" or "path#faceIndex"; when set it must exist.
    /// Returns null when nothing suitable is found.
    /// </summary>
    public static FontFace? Find(string? configured = null)
    {
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var face = ParseConfigured(configured);
            // Existence is the only test here; a configured font is not checked for Chinese
            // coverage.
            if (File.Exists(face.Path))
                return face;
            Log.Warning($"configured font '{face.Path}' does not exist; looking for a Chinese font instead");
        }

        return FromFontconfig() ?? FromKnownPaths();
    }

    /// <summary>The bold face of the same family as <paramref name="regular"/>, when fontconfig knows one.</summary>
    public static FontFace? FindBold(FontFace regular)
    {
        var family = Run("fc-query", "-i", regular.Index.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "%{family[0]}", regular.Path);
        if (string.IsNullOrWhiteSpace(family))
            return null;
        var bold = ParseFontconfigLine(Run("fc-match", "-f", "%{file}|%{index}\n", $"{family}:weight=bold"));
        // fc-match answers with its closest match even when the family has no bold, so a result in
        // the regular face's own file counts as none.
        return bold is { } b && File.Exists(b.Path) && b.Path != regular.Path ? b : null;
    }

    public static FontFace ParseConfigured(string configured)
    {
        // Splitting at the last '#' lets the path contain one: "a#b.ttc#2" gives "a#b.ttc" and
        // face 2. Without a valid index after it, the whole text is the path and the face is 0.
        var hash = configured.LastIndexOf('#');
        if (hash > 0 && int.TryParse(configured.AsSpan(hash + 1), out var index) && index >= 0)
            return new FontFace(configured[..hash], index);
        return new FontFace(configured, 0);
    }

    /// <summary>Parses fontconfig output lines of the form "path|index".</summary>
    public static FontFace? ParseFontconfigLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
            return null;
        var bar = line.LastIndexOf('|');
        if (bar <= 0)
            return null;
        var path = line[..bar].Trim();
        // An unreadable or negative index falls back to face 0 instead of rejecting the path.
        if (!int.TryParse(line.AsSpan(bar + 1).Trim(), out var index) || index < 0)
            index = 0;
        return new FontFace(path, index);
    }

    private static FontFace? FromFontconfig()
    {
        var chosen = ParseFontconfigLine(Run("fc-match", "-f", "%{file}|%{index}\n", "sans-serif:lang=zh-cn"));
        // fc-match names some font even when none supports the language, hence the coverage check.
        if (chosen is { } c && File.Exists(c.Path) && Covers(c.Path))
            return c;

        var listed = Run("fc-list", "-f", "%{file}|%{index}\n", ":lang=zh-cn");
        if (listed is null)
            return null;
        // Blank lines, such as the one after the final newline, parse to null and are dropped by
        // OfType.
        var faces = listed.Split('\n').Select(ParseFontconfigLine).OfType<FontFace>().Where(f => File.Exists(f.Path)).ToList();
        // Prefer a regular sans face: fewer strokes to blur at small sizes.
        return faces.OrderBy(f => Rank(f.Path)).ThenBy(f => f.Path, StringComparer.Ordinal).ThenBy(f => f.Index).Cast<FontFace?>().FirstOrDefault();
    }

    private static bool Covers(string path)
    {
        var covered = Run("fc-query", "-f", "%{lang}\n", path);
        // When fc-query gives no answer, fontconfig's choice is accepted.
        return covered is null || covered.Contains("zh-cn", StringComparison.Ordinal);
    }

    /// <summary>
    /// Lower is better, and a non-sans name costs more than a missing "Regular":
    /// NotoSansCJK-Regular.ttc scores 0, wqy-zenhei.ttc 1, uming.ttc 3.
    /// </summary>
    private static int Rank(string path)
    {
        var name = Path.GetFileName(path);
        var rank = 0;
        if (!name.Contains("Sans", StringComparison.OrdinalIgnoreCase) && !name.Contains("hei", StringComparison.OrdinalIgnoreCase))
            rank += 2;
        if (!name.Contains("Regular", StringComparison.OrdinalIgnoreCase) && !name.Contains("microhei", StringComparison.OrdinalIgnoreCase))
            rank += 1;
        return rank;
    }

    private static FontFace? FromKnownPaths()
    {
        foreach (var path in KnownPaths)
        {
            if (File.Exists(path))
                return new FontFace(path, 0);
        }

        return null;
    }

    private static string? Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in arguments)
                start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            // Read before waiting: a child that fills the output pipe would block and not exit
            // until it is drained.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            // If the process is still running after the wait, ExitCode throws
            // InvalidOperationException, which also ends as null.
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
