namespace TeloVarin.Platform.Video;

/// <summary>The ffmpeg programs and the arguments they share (started through <c>ChildProcess</c>).</summary>
public static class FfmpegTools
{
    /// <summary>The default decoder program; players and decoders can be given another.</summary>
    public static string DefaultFfmpeg { get; set; } = "ffmpeg";

    public static string DefaultFfprobe { get; set; } = "ffprobe";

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
