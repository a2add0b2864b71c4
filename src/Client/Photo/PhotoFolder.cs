using System.Diagnostics;
using System.Globalization;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Photo;

/// <summary>
/// The one folder photos are kept in on a desktop: the user's pictures folder + "/TeloVarin/". Photo mode
/// writes into it and the album lists it, in name order (the names carry the time, so that is taking order).
/// </summary>
public sealed class PhotoFolder
{
    public const string FileNameFormat = "TeloVarin_Screenshot_{0}.png";
    public const string SubFolder = "TeloVarin";

    public PhotoFolder(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        Directory = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory)) + Path.DirectorySeparatorChar;
    }

    /// <summary>The folder, ending with a separator.</summary>
    public string Directory { get; }

    /// <summary>The desktop's pictures folder as xdg-user-dir names it, else $HOME/Pictures.</summary>
    public static PhotoFolder ForDesktop(string? xdgPictures, string home)
    {
        var pictures = !string.IsNullOrWhiteSpace(xdgPictures) && Path.IsPathFullyQualified(xdgPictures.Trim())
                       && !SamePath(xdgPictures.Trim(), home)
            ? xdgPictures.Trim()
            : Path.Combine(home, "Pictures");
        return new PhotoFolder(Path.Combine(pictures, SubFolder));
    }

    /// <summary>Asks xdg-user-dir for the pictures folder; null when it cannot tell.</summary>
    public static string? AskXdgPictures()
    {
        try
        {
            var start = new ProcessStartInfo("xdg-user-dir") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("PICTURES");
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            return process.WaitForExit(2000) && process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    public static PhotoFolder ForThisUser()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return ForDesktop(AskXdgPictures(), home);
    }

    public static string FileNameFor(long ticks) => string.Format(CultureInfo.InvariantCulture, FileNameFormat, ticks);

    /// <summary>Every "*.png" in the folder in name order; none when the folder is missing.</summary>
    public string[] List()
    {
        if (!System.IO.Directory.Exists(Directory))
            return [];
        var files = System.IO.Directory.GetFiles(Directory, "*.png");
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public int Count() => System.IO.Directory.Exists(Directory) ? System.IO.Directory.GetFiles(Directory, "*.png").Length : 0;

    /// <summary>
    /// Creates the folder when missing. The path is handed back even when that fails, after a warning
    /// naming why, and the write that follows then fails.
    /// </summary>
    public string Ensure()
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        catch (PathTooLongException)
        {
            Log.Warning("路径或文件名长度超过系统最大限制");
        }
        catch (DirectoryNotFoundException)
        {
            Log.Warning("没有找到保存路径");
        }
        catch (UnauthorizedAccessException)
        {
            Log.Warning("创建目录失败，因为没有足够的权限");
        }
        catch (IOException e)
        {
            // a file standing where the folder should be
            Log.Warning("没有找到保存路径 " + e.Message);
        }

        return Directory;
    }

    /// <summary>
    /// Writes a new photo named by <paramref name="ticks"/>; a name already taken moves the ticks up by one,
    /// so nothing is ever overwritten. The path written, or null when the folder cannot take it.
    /// </summary>
    public string? Write(long ticks, ReadOnlySpan<byte> png)
    {
        Ensure();
        for (var attempt = 0; attempt < 1000; attempt++, ticks++)
        {
            var path = Directory + FileNameFor(ticks);
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                file.Write(png);
                return path;
            }
            catch (IOException) when (File.Exists(path))
            {
                // taken: try the next tick
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("photo not written: " + e.Message);
                return null;
            }
        }

        return null;
    }

    public bool Holds(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path)
        && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)) + Path.DirectorySeparatorChar, Directory, StringComparison.Ordinal);

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}
