/*
 * Asks ffprobe for a source's streams and container as JSON and turns the answer into a MediaInfo
 * or an error code with a message. ProbeAsync runs the program and collects both its outputs, then
 * hands them to Classify on a non-zero exit code and to Parse otherwise. Parse relies on Rate and
 * Seconds giving 0 for missing or unreadable values, which triggers its fallbacks. Cancellation by
 * the caller surfaces as an exception, not as a Result.
 */
using System.Globalization;
using System.Text.Json;
using TeloVarin.Platform.Processes;

namespace TeloVarin.Platform.Video;

/// <summary>Runs ffprobe on a source, within a time limit, and classifies failures.</summary>
public static class MediaProbe
{
    /// <summary>
    /// Info is set only together with code None; every failure carries null and a code that says
    /// why.
    /// </summary>
    public readonly record struct Result(MediaInfo? Info, VideoErrorCode Code, string Message);

    public static async Task<Result> ProbeAsync(string ffprobe, MediaSource source, TimeSpan timeout, CancellationToken cancellationToken)
    {
        var args = new List<string> { "-v", "error", "-print_format", "json", "-show_streams", "-show_format" };
        args.AddRange(FfmpegTools.InputArguments(source, timeout));
        args.Add(source.Input);
        var process = ChildProcess.Start(ffprobe, args, out var startError, ChildStreams.OutputAndError);
        if (process is null)
            return new Result(null, VideoErrorCode.ProgramMissing, startError);
        try
        {
            // Both reads start before the wait: ffprobe would block on a full pipe and never exit
            // if nobody drained it.
            var stdout = process.StandardOutput.ReadToEndAsync(cancellationToken);
            var stderr = process.StandardError.ReadToEndAsync(cancellationToken);
            // Fires on the caller's cancellation or on the time limit; the catch filter below
            // tells them apart, so only the limit becomes TimedOut.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            limit.CancelAfter(timeout);
            try
            {
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
                return new Result(null, VideoErrorCode.TimedOut, $"no answer from {source.Display} within {timeout.TotalSeconds:0.#} s");
            }

            var output = await stdout.ConfigureAwait(false);
            var errors = await stderr.ConfigureAwait(false);
            if (process.ExitCode != 0)
                return Classify(errors);
            return Parse(output, errors);
        }
        finally
        {
            // Runs on every way out, so a program still busy after a time-out or cancellation does
            // not linger.
            ChildProcess.Kill(process, withChildren: false);
        }
    }

    /// <summary>
    /// Searches the whole error text, lowercased, but reports only its last line: "Connection
    /// refused" on an earlier line still gives SourceUnreachable. Text that matches nothing counts
    /// as Undecodable.
    /// </summary>
    private static Result Classify(string errors)
    {
        var line = FfmpegTools.LastLine(errors);
        var lower = errors.ToLowerInvariant();
        if (lower.Contains("no such file") || lower.Contains("connection refused") || lower.Contains("failed to resolve") ||
            lower.Contains("server returned") || lower.Contains("network is unreachable") || lower.Contains("timed out") ||
            lower.Contains("permission denied"))
            return new Result(null, VideoErrorCode.SourceUnreachable, line);
        return new Result(null, VideoErrorCode.Undecodable, line.Length > 0 ? line : "the source could not be read");
    }

    private static Result Parse(string json, string errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            JsonElement? video = null;
            var hasAudio = false;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    // The first real video stream wins. Cover art is passed over, so a music file
                    // with an embedded picture ends as having no video.
                    if (type == "video" && video is null && !IsCoverArt(s))
                        video = s;
                    else if (type == "audio")
                        hasAudio = true;
                }
            }

            // Sizes must be positive, since FrameDecoder computes its buffer length from them.
            if (video is not { } v || !v.TryGetProperty("width", out var w) || !v.TryGetProperty("height", out var h) || w.GetInt32() <= 0 || h.GetInt32() <= 0)
                return new Result(null, VideoErrorCode.Undecodable, "no video stream in the source");
            // Tries the average rate, then r_frame_rate, then 25, accepting only values above 0
            // and up to 240. An average of "0/0" reads as 0, so "30000/1001" in the second field
            // would give about 29.97. The result must be positive because frame times are divided
            // by it.
            var rate = Rate(v, "avg_frame_rate");
            if (rate <= 0 || rate > 240)
                rate = Rate(v, "r_frame_rate");
            if (rate <= 0 || rate > 240)
                rate = 25;
            // The container's duration is preferred over the stream's. Without a format object the
            // default element makes Seconds return 0, and a final 0 means unknown.
            var duration = Seconds(root.TryGetProperty("format", out var format) ? format : default, "duration");
            if (duration <= 0)
                duration = Seconds(v, "duration");
            return new Result(new MediaInfo(w.GetInt32(), h.GetInt32(), rate, Math.Max(0, duration), hasAudio), VideoErrorCode.None, string.Empty);
        }
        catch (JsonException)
        {
            // Reached when the output is not valid JSON although the program exited with 0.
            return new Result(null, VideoErrorCode.Undecodable, FfmpegTools.LastLine(errors));
        }
    }

    /// <summary>
    /// A stream without these fields counts as ordinary video.
    /// </summary>
    private static bool IsCoverArt(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.GetInt32() == 1;

    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var p) || p.GetString() is not { } text)
            return 0;
        // Handles both fractions and plain numbers: "25/1" and "25" both give 25. A zero
        // denominator fails the first test, and the whole text then fails to parse as a number,
        // giving 0.
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n) &&
            double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : 0;
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on an element that is not an object.
    /// </summary>
    private static double Seconds(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var p) && p.GetString() is { } s &&
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
