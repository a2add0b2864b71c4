/*
 * Turns a video source into timed RGBA frames. Start launches ffmpeg and a Pump task; Pump cuts
 * the program's byte stream into whole frames and queues them, and the caller takes them with
 * TryPeek and TryRead. Pixel buffers circulate: Pump takes one from _free or allocates it, and
 * Recycle puts it back. Pump reports its outcome through _error and _ended, which the caller polls
 * from its own thread.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Threading.Channels;
using TeloVarin.Platform.Processes;

namespace TeloVarin.Platform.Video;

/// <summary>
/// Runs ffmpeg from a start time and reads its raw RGBA frames from the pipe on a pool thread, a few
/// frames ahead; a full queue holds the pipe, which holds the program. Disposing kills the program.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    /// <summary>
    /// Bounds memory as well as delay: a 1920x1080 frame is 8,294,400 bytes, so a full queue holds
    /// about 25 MB.
    /// </summary>
    private const int Ahead = 3;

    private readonly Channel<DecodedFrame> _frames = Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(Ahead)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private readonly ConcurrentBag<byte[]> _free = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly int _frameBytes;
    private readonly double _start;
    private readonly double _rate;
    private Process? _process;
    private volatile string? _error;
    private volatile bool _ended;

    public FrameDecoder(MediaInfo info, double start)
    {
        // Four bytes per pixel matches the rgba format requested in Start; Pump finds frame
        // borders by this size alone, so the two must change together.
        _frameBytes = info.Width * info.Height * 4;
        _start = start;
        _rate = info.FrameRate;
    }

    /// <summary>The pipe is drained and the program has ended.</summary>
    public bool Ended => _ended;

    /// <summary>Why decoding stopped early, when it did.</summary>
    public string? Error => _error;

    public bool Start(string ffmpeg, MediaSource source, TimeSpan ioTimeout, out string error)
    {
        var args = FfmpegTools.DecoderArguments(source, ioTimeout, _start);

        // The fps filter gives evenly spaced frames, which lets Pump compute each time from a
        // counter; raw video carries no timestamps.
        args.AddRange(new[]
        {
            "-i", source.Input, "-map", "0:v:0", "-an", "-sn",
            "-vf", "fps=" + _rate.ToString("0.####", CultureInfo.InvariantCulture),
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        });
        _process = ChildProcess.Start(ffmpeg, args, out error, ChildStreams.OutputAndError);
        if (_process is null)
            return false;
        var process = _process;
        // Read alongside the frames, because a full error pipe would block ffmpeg; Pump needs the
        // text if the program fails.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = Task.Run(() => Pump(process, stderr));
        return true;
    }

    public bool TryPeek(out DecodedFrame frame) => _frames.Reader.TryPeek(out frame!);

    public bool TryRead(out DecodedFrame frame) => _frames.Reader.TryRead(out frame!);

    /// <summary>Gives a shown frame's buffer back for reuse.</summary>
    public void Recycle(DecodedFrame frame)
    {
        // A buffer of another size would break Pump's framing, and beyond about five spares the
        // rest go to the garbage collector.
        if (frame.Pixels.Length == _frameBytes && _free.Count < Ahead + 2)
            _free.Add(frame.Pixels);
    }

    private async Task Pump(Process process, Task<string> stderr)
    {
        var token = _stop.Token;
        long index = 0;
        try
        {
            var pipe = process.StandardOutput.BaseStream;
            while (!token.IsCancellationRequested)
            {
                if (!_free.TryTake(out var buffer))
                    buffer = new byte[_frameBytes];
                // One pipe read may return only part of a frame, so reads add up until the buffer
                // is full or the pipe ends.
                var filled = 0;
                while (filled < buffer.Length)
                {
                    var n = await pipe.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                    if (n == 0)
                        break;
                    filled += n;
                }

                // An incomplete frame at the end of the pipe is dropped.
                if (filled < buffer.Length)
                    break;
                // With start 10 and rate 25, index 50 gives 12 s. The write waits while the queue
                // is full.
                await _frames.Writer.WriteAsync(new DecodedFrame(buffer, _start + index / _rate), token).ConfigureAwait(false);
                index++;
            }

            if (token.IsCancellationRequested)
                return;
            await process.WaitForExitAsync(token).ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                var text = FfmpegTools.LastLine(await stderr.ConfigureAwait(false));
                _error = text.Length > 0 ? text : $"ffmpeg ended with code {process.ExitCode}";
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            if (!token.IsCancellationRequested)
                _error = e.Message;
        }
        finally
        {
            // Set last, so a caller that sees Ended true also sees the final _error and every
            // queued frame.
            _frames.Writer.TryComplete();
            _ended = true;
        }
    }

    public void Dispose()
    {
        // Cancelled before the kill, so Pump takes the broken pipe for a stop and records no
        // error.
        _stop.Cancel();
        ChildProcess.Kill(_process, withChildren: false); // ffmpeg starts no programs of its own
        _process = null;
        _frames.Writer.TryComplete();
        while (_frames.Reader.TryRead(out _))
        {
        }
    }
}
