/*
 * Prepares the media files for the video tests: a valid clip with sound and a file no decoder can
 * read. Both live in a temporary folder that Dispose removes, and ffmpeg must be on the path.
 */
using System.Diagnostics;

namespace TeloVarin.Platform.Tests.Video;

/// <summary>Small clips made with ffmpeg in a temporary folder: one second of red, then one of blue, at 10 fps.</summary>
public sealed class ClipFixture : IDisposable
{
    public ClipFixture()
    {
        Folder = Directory.CreateTempSubdirectory("video-tests").FullName;
        Clip = Path.Combine(Folder, "red-blue.mp4");
        // Input 2 is a tone of the same two seconds, which gives the clip an audio track. The
        // faststart flag moves the index to the front of the file, so it can be read as a stream.
        Make(Clip,
            "-f", "lavfi", "-i", "color=c=red:s=32x24:r=10:d=1",
            "-f", "lavfi", "-i", "color=c=blue:s=32x24:r=10:d=1",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=2",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]", "-map", "[v]", "-map", "2:a",
            "-c:v", "mpeg4", "-q:v", "2", "-c:a", "aac", "-shortest", "-movflags", "+faststart");
        Garbage = Path.Combine(Folder, "garbage.mp4");
        // The pattern is computed, so the file is the same on every run.
        File.WriteAllBytes(Garbage, Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray());
    }

    public string Folder { get; }

    public string Clip { get; }

    public string Garbage { get; }

    private static void Make(string output, params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args).Append(output))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading the errors to their end before waiting keeps ffmpeg from blocking on a full
        // pipe.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg could not make the test clip: " + err);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
