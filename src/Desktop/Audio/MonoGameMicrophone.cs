using Microsoft.Xna.Framework.Audio;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Desktop.Audio;

/// <summary>
/// The default microphone through the framework (OpenAL capture): 16-bit buffers of at least 100 ms,
/// handed over on the frame loop, resampled to 48 kHz and kept until the room reads them.
/// </summary>
public sealed class MonoGameMicrophone : IAudioCapture
{
    private const int TargetRate = 48000;
    private const int MaxBuffered = TargetRate; // a second: more means nobody reads, and old speech is worthless

    private readonly Microphone? _microphone;
    private readonly List<float> _samples = new();
    private readonly Lock _gate = new();
    private readonly LinearResampler? _resampler;
    private byte[] _bytes = [];
    private float[] _pcm = [];

    private MonoGameMicrophone(Microphone? microphone)
    {
        _microphone = microphone;
        if (microphone is null)
            return;
        microphone.BufferDuration = TimeSpan.FromMilliseconds(100);
        _resampler = new LinearResampler(microphone.SampleRate, TargetRate);
        microphone.BufferReady += OnBufferReady;
    }

    /// <summary>The default microphone, or one that is not <see cref="Available"/> when the machine has none.</summary>
    public static MonoGameMicrophone OpenDefault()
    {
        try
        {
            return new MonoGameMicrophone(Microphone.Default);
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            Log.Warning($"no microphone ({e.GetType().Name}: {e.Message})");
            return new MonoGameMicrophone(null);
        }
    }

    public bool Available => _microphone is not null;

    public int SampleRate => TargetRate;

    /// <summary>How long one capture buffer is; the floor of what the microphone adds to the delay.</summary>
    public TimeSpan BufferDuration => _microphone?.BufferDuration ?? TimeSpan.Zero;

    public int Buffered
    {
        get { lock (_gate) return _samples.Count; }
    }

    public void Start()
    {
        try
        {
            _microphone?.Start();
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            Log.Warning("the microphone could not be started: " + e.Message);
        }
    }

    public void Stop()
    {
        try
        {
            _microphone?.Stop();
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            Log.Warning("the microphone could not be stopped: " + e.Message);
        }
        lock (_gate)
            _samples.Clear();
    }

    public int Read(Span<float> into)
    {
        lock (_gate)
        {
            var n = Math.Min(into.Length, _samples.Count);
            for (var i = 0; i < n; i++)
                into[i] = _samples[i];
            _samples.RemoveRange(0, n);
            return n;
        }
    }

    private void OnBufferReady(object? sender, EventArgs e)
    {
        var mic = _microphone!;
        var size = mic.GetSampleSizeInBytes(mic.BufferDuration);
        if (_bytes.Length < size)
            _bytes = new byte[size];
        var got = mic.GetData(_bytes, 0, size);
        var count = got / 2;
        if (_pcm.Length < count)
            _pcm = new float[count];
        for (var i = 0; i < count; i++)
            _pcm[i] = BitConverter.ToInt16(_bytes, i * 2) / 32768f;
        lock (_gate)
        {
            _resampler!.Process(_pcm.AsSpan(0, count), _samples);
            if (_samples.Count > MaxBuffered)
                _samples.RemoveRange(0, _samples.Count - MaxBuffered);
        }
    }
}
