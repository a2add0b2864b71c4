using System.Globalization;
using System.Runtime.InteropServices;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Processes;

namespace TeloVarin.Platform.Video;

/// <summary>
/// Runs a second ffmpeg for a source's sound and feeds interleaved float samples to an audio stream,
/// staying at most a short lead ahead of the player's media time so the stream never holds the whole file.
/// </summary>
internal sealed class SoundDecoder : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    private const double Lead = 0.5;

    private readonly CancellationTokenSource _stop = new();
    private readonly IAudioStream _stream;
    private readonly double _start;
    private readonly Func<double> _mediaTime;
    private readonly Func<double> _rate;
    private System.Diagnostics.Process? _process;
    private long _framesWritten;
    private float[] _resampled = [];
    private double _phase;

    public SoundDecoder(IAudioStream stream, double start, Func<double> mediaTime, Func<double>? rate = null)
    {
        _stream = stream;
        _start = start;
        _mediaTime = mediaTime;
        _rate = rate ?? (() => 1.0);
    }

    /// <summary>Media sample frames handed to the stream so far (before any change of speed).</summary>
    public long FramesWritten => Interlocked.Read(ref _framesWritten);

    public bool Start(string ffmpeg, MediaSource source, TimeSpan ioTimeout, out string error)
    {
        var args = FfmpegTools.DecoderArguments(source, ioTimeout, _start);

        args.AddRange(new[]
        {
            "-i", source.Input, "-map", "0:a:0", "-vn", "-sn",
            "-f", "f32le", "-ac", Channels.ToString(CultureInfo.InvariantCulture), "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1",
        });
        _process = ChildProcess.Start(ffmpeg, args, out error, ChildStreams.OutputAndError);
        if (_process is null)
            return false;
        var process = _process;
        _ = process.StandardError.ReadToEndAsync();
        _ = Task.Run(() => Pump(process));
        return true;
    }

    private async Task Pump(System.Diagnostics.Process process)
    {
        var token = _stop.Token;
        var bytes = new byte[SampleRate / 50 * Channels * sizeof(float)];
        var carry = 0;
        try
        {
            var pipe = process.StandardOutput.BaseStream;
            while (!token.IsCancellationRequested)
            {
                while (_start + FramesWritten / (double)SampleRate > _mediaTime() + Lead)
                    await Task.Delay(10, token).ConfigureAwait(false);
                var n = await pipe.ReadAsync(bytes.AsMemory(carry), token).ConfigureAwait(false);
                if (n == 0)
                    break;
                var have = carry + n;
                var whole = have / (sizeof(float) * Channels) * (sizeof(float) * Channels);
                if (whole > 0)
                {
                    Write(MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole)));
                    Interlocked.Add(ref _framesWritten, whole / (sizeof(float) * Channels));
                }

                carry = have - whole;
                if (carry > 0)
                    Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The sound is a companion of the picture: when it fails the picture goes on silent.
        }
    }

    /// <summary>Hands samples on, resampled when the player runs faster or slower, so the sound keeps the picture's pace.</summary>
    private void Write(ReadOnlySpan<float> input)
    {
        double rate = _rate();
        if (Math.Abs(rate - 1) < 1e-9 && _phase == 0)
        {
            _stream.Write(input);
            return;
        }

        int frames = input.Length / Channels;
        int capacity = (int)(frames / Math.Max(rate, 0.25)) + 2;
        if (_resampled.Length < capacity * Channels)
            _resampled = new float[capacity * Channels];
        int o = 0;
        double pos = Math.Max(0, _phase);
        while (pos < frames - 1 && o < capacity)
        {
            int i = (int)pos;
            float f = (float)(pos - i);
            for (int c = 0; c < Channels; c++)
                _resampled[o * Channels + c] = input[i * Channels + c] * (1 - f) + input[(i + 1) * Channels + c] * f;
            o++;
            pos += rate;
        }

        _phase = pos - frames;
        _stream.Write(_resampled.AsSpan(0, o * Channels));
    }

    public void Dispose()
    {
        _stop.Cancel();
        ChildProcess.Kill(_process, withChildren: false); // ffmpeg starts no programs of its own
        _process = null;
    }
}
