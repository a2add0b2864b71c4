/*
 * Runs one ffmpeg process per picture and talks to it only through pipes. DecodeAsync feeds the
 * bytes to its input while collecting output and error text, then Parse checks the PAM header and
 * copies the pixels into a texture. Bad data, a failed start and a time-out come back as an error
 * text; cancellation by the caller is thrown.
 */
using System.Globalization;
using System.Text;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Video;

namespace TeloVarin.Platform.Http;

/// <summary>
/// Decodes any picture format the ffmpeg program reads: the bytes go in through a pipe, one RGBA frame
/// comes back as a PAM image (whose header carries the size). The desktop backend may set a faster decoder.
/// </summary>
public sealed class FfmpegPictureDecoder(string? ffmpeg = null) : IPictureDecoder
{
    /// <summary>
    /// Longest side accepted; 8192 x 8192 x 4 is 268,435,456, so the byte count in Parse fits an
    /// int.
    /// </summary>
    private const int MaxSide = 8192;

    private readonly string _ffmpeg = ffmpeg ?? FfmpegTools.DefaultFfmpeg;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(20);

    public async Task<(Texture? Picture, string Error)> DecodeAsync(byte[] data, CancellationToken cancellationToken)
    {
        if (data.Length == 0)
            return (null, "empty picture");
        var args = new[]
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-protocol_whitelist", "pipe",
            "-i", "pipe:0", "-frames:v", "1", "-pix_fmt", "rgba", "-f", "image2pipe", "-c:v", "pam", "pipe:1",
        };
        var process = FfmpegTools.Start(_ffmpeg, args, out var error, redirectInput: true);
        if (process is null)
            return (null, error);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // One limit spans writing, reading and waiting for the exit.
        limit.CancelAfter(Timeout);
        try
        {
            var output = new MemoryStream();
            // Both output pipes are drained before the input is written; otherwise a full pipe
            // could block ffmpeg while this side still waits to write.
            var reading = process.StandardOutput.BaseStream.CopyToAsync(output, limit.Token);
            var errors = process.StandardError.ReadToEndAsync(limit.Token);
            try
            {
                await process.StandardInput.BaseStream.WriteAsync(data, limit.Token).ConfigureAwait(false);
                // Closing the input marks the end of the data.
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The program stopped reading: it has refused the data; its error output says why.
            }

            await reading.ConfigureAwait(false);
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
            var messages = await errors.ConfigureAwait(false);
            if (process.ExitCode != 0 || output.Length == 0)
                return (null, FfmpegTools.LastLine(messages) is { Length: > 0 } line ? line : "not a picture");
            return Parse(output.ToArray());
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // The filter lets the caller's own cancellation pass through as an exception, so only
            // the limit ends here.
            return (null, "decoding took too long");
        }
        finally
        {
            FfmpegTools.Kill(process);
        }
    }

    private static (Texture?, string) Parse(byte[] pam)
    {
        var end = IndexOf(pam, "ENDHDR\n"u8);
        if (end < 0 || !pam.AsSpan().StartsWith("P7\n"u8))
            return (null, "unexpected decoder output");
        int width = 0, height = 0, depth = 0;
        foreach (var line in Encoding.ASCII.GetString(pam, 0, end).Split('\n'))
        {
            // "WIDTH 640" gives the name and 640; lines without a whole number after the first
            // space, such as P7, are skipped.
            var parts = line.Split(' ', 2);
            if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                continue;
            switch (parts[0])
            {
                case "WIDTH": width = v; break;
                case "HEIGHT": height = v; break;
                case "DEPTH": depth = v; break;
            }
        }

        var start = end + "ENDHDR\n".Length;
        // The sides are checked first, so the multiplication cannot overflow. A 2 x 2 picture
        // needs 16 bytes after the header; further bytes are ignored.
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide || depth != 4 || pam.Length - start < width * height * 4)
            return (null, "unexpected decoder output");
        return (new Texture(width, height, pam.AsSpan(start, width * height * 4).ToArray()), string.Empty);
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> marker) => data.AsSpan().IndexOf(marker);
}
