using System.ComponentModel;
using System.Diagnostics;

namespace TeloVarin.Platform.Video;

/// <summary>Starting the ffmpeg programs: arguments are passed as a list, never through a shell.</summary>
public static class FfmpegTools
{
    /// <summary>The default decoder program; players and decoders can be given another.</summary>
    public static string DefaultFfmpeg { get; set; } = "ffmpeg";

    public static string DefaultFfprobe { get; set; } = "ffprobe";

    /// <summary>Starts a program with redirected output; null with a reason when it cannot be started.</summary>
    public static Process? Start(string program, IEnumerable<string> arguments, out string error, bool redirectInput = false)
    {
        error = string.Empty;
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
            info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process is null)
                error = $"the program '{program}' did not start";
            return process;
        }
        catch (Win32Exception e)
        {
            error = $"the program '{program}' could not be started: {e.Message}";
            return null;
        }
    }

    /// <summary>Ends a process and everything it started; never throws.</summary>
    public static void Kill(Process? process)
    {
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        catch (Win32Exception)
        {
        }

        process.Dispose();
    }

    /// <summary>The last non-empty line of a program's error output, for log lines.</summary>
    public static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? string.Empty : lines[^1];
    }

    /// <summary>The arguments every decoder starts with: quiet, the source's protocols, and the start time.</summary>
    internal static List<string> DecoderArguments(MediaSource source, TimeSpan ioTimeout, double start)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        args.AddRange(InputArguments(source, ioTimeout));
        if (start > 0)
        {
            args.Add("-ss");
            args.Add(start.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));
        }

        return args;
    }

    internal static IEnumerable<string> InputArguments(MediaSource source, TimeSpan ioTimeout)
    {
        yield return "-protocol_whitelist";
        yield return source.Protocols;
        if (source.IsNetwork)
        {
            // Microseconds; makes a stalled server end the read instead of hanging.
            yield return "-rw_timeout";
            yield return ((long)ioTimeout.TotalMicroseconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
