using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Video;

/// <summary>
/// Plays a file or an http/https address through the ffmpeg program: opening probes the source on a pool
/// thread, playing reads decoded frames from a pipe onto <see cref="Texture"/> in the object's updates.
/// Media time follows the frame loop's unscaled time but never runs ahead of the frames decoded so far,
/// so a slow source stalls playback instead of skipping it. Every failure (no program, bad or unreachable
/// source, undecodable data, time-out) ends in an <see cref="VideoEventKind.Error"/> notification and a
/// log line; nothing here waits on the program. The program is killed on stop, close and destruction.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    // Playback state is not copied with a template: a copy starts closed.
    [NotCopied]
    private CancellationTokenSource? _probeCancel;
    [NotCopied]
    private Task<MediaProbe.Result>? _probe;
    [NotCopied]
    private MediaSource? _source;
    [NotCopied]
    private MediaInfo? _info;
    [NotCopied]
    private FrameDecoder? _decoder;
    [NotCopied]
    private SoundDecoder? _sound;
    [NotCopied]
    private IAudioStream? _stream;
    private float _volume = 1f;
    private bool _mute;
    private double _clock;
    private double _lastFrameTime = double.NaN;
    private bool _playRequested;
    private bool _showNextFrame;
    private bool _startPending;
    private double? _pendingSeek;
    private double _seekStartedAt = double.NaN;

    /// <summary>The decoder program for this player.</summary>
    public string FfmpegPath { get; set; } = FfmpegTools.DefaultFfmpeg;

    public string FfprobePath { get; set; } = FfmpegTools.DefaultFfprobe;

    /// <summary>Limit for probing a source and for each network read.</summary>
    public TimeSpan OpenTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The path or address last opened.</summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>Where frames go; created at the video's size when none is given, resized to it otherwise.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A frame of the current media is on the texture.</summary>
    public bool HasFrame { get; private set; }

    public bool IsPrepared => _info is not null;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The last frame of the media has been shown; cleared by play, seek, stop and open.</summary>
    public bool IsFinished { get; private set; }

    public int Width => _info?.Width ?? 0;

    public int Height => _info?.Height ?? 0;

    public double FrameRate => _info?.FrameRate ?? 0;

    /// <summary>Length in seconds, 0 while unknown.</summary>
    public double Duration => _info?.Duration ?? 0;

    /// <summary>Current media time in seconds.</summary>
    public double Time => _clock;

    /// <summary>A seek was asked and its first frame is not on the texture yet; <see cref="Time"/> already shows its target.</summary>
    public bool IsSeeking => !double.IsNaN(_seekStartedAt);

    /// <summary>Real seconds the last finished seek took from the call to its first frame shown; NaN before one.</summary>
    public double SeekTime { get; private set; } = double.NaN;

    /// <summary>Speed of play, 1 normal; kept between 0.5 and 2. The sound is resampled to the same pace.</summary>
    public double PlaybackRate
    {
        get => _rate;
        set => _rate = double.IsNaN(value) ? 1 : Math.Clamp(value, 0.5, 2);
    }

    private double _rate = 1;

    public bool HasAudio => _info?.HasAudio ?? false;

    /// <summary>Sound volume 0..1 (times the master volume).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Sample frames of sound handed to the audio output since the last start or seek.</summary>
    public long SoundFramesWritten => _sound?.FramesWritten ?? 0;

    public VideoErrorCode LastError { get; private set; }

    public string LastErrorMessage { get; private set; } = string.Empty;

    /// <summary>Prepared, started, paused, finished and error notifications, raised on the frame loop.</summary>
    public event Action<VideoPlayer, VideoEventKind, VideoErrorCode>? Notified;

    /// <summary>Opens a source; with autoPlay it plays as soon as it is prepared.</summary>
    public void Open(string pathOrUrl, bool autoPlay = true)
    {
        Close();
        Url = pathOrUrl ?? string.Empty;
        _playRequested = autoPlay;
        if (!MediaSource.TryCreate(pathOrUrl, out var source, out var error))
        {
            Fail(VideoErrorCode.BadSource, error);
            return;
        }

        _source = source;
        Prepare();
    }

    /// <summary>Probes the opened source; Prepared follows. Does nothing when prepared or preparing.</summary>
    public void Prepare()
    {
        if (_source is null || _info is not null || _probe is not null)
            return;
        _probeCancel = new CancellationTokenSource();
        var source = _source;
        var ffprobe = FfprobePath;
        var timeout = OpenTimeout;
        var token = _probeCancel.Token;
        _probe = Task.Run(() => MediaProbe.ProbeAsync(ffprobe, source, timeout, token), token);
    }

    public void Play()
    {
        if (_source is null)
            return;
        if (_info is null)
        {
            _playRequested = true;
            Prepare();
            return;
        }

        if (IsPlaying)
            return;
        if (IsFinished)
            RestartAt(0);
        IsFinished = false;
        IsPlaying = true;
        IsPaused = false;
        _startPending = true;
        EnsureDecoder();
        _stream?.Resume();
    }

    public void Pause()
    {
        _playRequested = false;
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
        _stream?.Pause();
        Raise(VideoEventKind.Paused);
    }

    /// <summary>
    /// Jumps to a time in seconds (clamped to the media); a paused player shows the frame there. Asked while
    /// the source is still being prepared, the jump happens as soon as it is.
    /// </summary>
    public void Seek(double seconds)
    {
        if (double.IsNaN(seconds) || _source is null)
            return;
        if (_info is null)
        {
            _pendingSeek = seconds;
            return;
        }

        var end = _info.Duration > 0 ? _info.Duration : double.MaxValue;
        RestartAt(Math.Clamp(seconds, 0, end));
        IsFinished = false;
        _showNextFrame = true;
        _seekStartedAt = Engine.Time.RealSinceStartup;
        EnsureDecoder();
    }

    /// <summary>Stops decoding and returns to the start; the source stays open.</summary>
    public void Stop()
    {
        _playRequested = false;
        IsPlaying = false;
        IsPaused = false;
        IsFinished = false;
        RestartAt(0);
        _seekStartedAt = double.NaN;
    }

    /// <summary>Stops everything and forgets the source.</summary>
    public void Close()
    {
        _probeCancel?.Cancel();
        _probeCancel?.Dispose();
        _probeCancel = null;
        _probe = null;
        DropDecoder();
        _stream?.Dispose();
        _stream = null;
        _source = null;
        _info = null;
        _clock = 0;
        _lastFrameTime = double.NaN;
        _playRequested = false;
        _pendingSeek = null;
        _seekStartedAt = double.NaN;
        IsPlaying = false;
        IsPaused = false;
        IsFinished = false;
        HasFrame = false;
    }

    protected override void Update()
    {
        if (_probe is { IsCompleted: true } probe)
            FinishProbe(probe);
        if (_decoder is null)
            return;

        var target = _clock + (IsPlaying ? Engine.Time.UnscaledDelta * _rate : 0);
        // a frame goes up when it is nearer than any later one: from half a frame before its time
        var early = IsPlaying ? 0.5 / _info!.FrameRate : 0;
        DecodedFrame? due = null;
        while (_decoder.TryPeek(out var next) && (next.Time <= target + early + 1e-6 || (_showNextFrame && due is null)))
        {
            _decoder.TryRead(out next);
            if (due is not null)
                _decoder.Recycle(due);
            due = next;
            if (_showNextFrame)
                break;
        }

        if (due is not null)
            Show(due, early);
        else if (IsSeeking && _decoder.Ended && !_decoder.TryPeek(out _))
            _seekStartedAt = double.NaN; // nothing at or after the target: the seek is over all the same

        if (!IsPlaying)
            return;

        var frameTime = 1.0 / _info!.FrameRate;
        var more = !_decoder.Ended || _decoder.TryPeek(out _);
        if (more)
        {
            // Hold the clock at the next frame's time until that frame has been decoded.
            var nextDue = double.IsNaN(_lastFrameTime) ? _clock : _lastFrameTime + frameTime;
            if (!_decoder.TryPeek(out _))
                target = Math.Min(target, Math.Max(_clock, nextDue));
            _clock = target;
            return;
        }

        if (_decoder.Error is { } error && double.IsNaN(_lastFrameTime))
        {
            Fail(VideoErrorCode.DecodeFailed, error);
            return;
        }

        var end = double.IsNaN(_lastFrameTime) ? _clock : _lastFrameTime + frameTime;
        if (_info.Duration > 0)
            end = Math.Min(end, _info.Duration);
        _clock = Math.Min(target, Math.Max(end, _clock));
        if (_clock >= end - 1e-9)
        {
            IsPlaying = false;
            IsFinished = true;
            _playRequested = false;
            DropDecoder(keepQueuedSound: true);
            Raise(VideoEventKind.Finished);
        }
    }

    protected override void OnDestroy() => Close();

    protected override void OnApplicationQuit() => Close();

    private void FinishProbe(Task<MediaProbe.Result> probe)
    {
        _probe = null;
        _probeCancel?.Dispose();
        _probeCancel = null;
        var result = probe.IsCompletedSuccessfully
            ? probe.Result
            : new MediaProbe.Result(null, VideoErrorCode.Undecodable, probe.Exception?.InnerException?.Message ?? "the probe failed");
        if (result.Info is null)
        {
            Fail(result.Code, result.Message);
            return;
        }

        _info = result.Info;
        if (Texture is null)
            Texture = new Texture(_info.Width, _info.Height) { Name = "video" };
        else
            Texture.Resize(_info.Width, _info.Height);
        var pending = _pendingSeek;
        _pendingSeek = null;
        Raise(VideoEventKind.Prepared);
        // a seek asked by a Prepared handler wins over one asked before
        if (pending is { } seek && _source is not null && !IsSeeking)
            Seek(seek);

        if (_playRequested && _source is not null)
            Play();
    }

    private void Show(DecodedFrame frame, double early)
    {
        if (Texture is { } texture && frame.Pixels.Length == texture.Width * texture.Height * 4)
            texture.SetPixels(frame.Pixels);
        _decoder?.Recycle(frame);
        HasFrame = true;
        _lastFrameTime = frame.Time;
        _showNextFrame = false;
        if (IsSeeking)
        {
            SeekTime = Engine.Time.RealSinceStartup - _seekStartedAt;
            _seekStartedAt = double.NaN;
        }

        if (frame.Time > _clock + early + 1e-6)
            _clock = frame.Time;
        if (_startPending && IsPlaying)
        {
            _startPending = false;
            Raise(VideoEventKind.Started);
        }
    }

    private void RestartAt(double seconds)
    {
        DropDecoder();
        _clock = seconds;
        _lastFrameTime = double.NaN;
    }

    private void EnsureDecoder()
    {
        if (_decoder is not null || _info is null || _source is null)
            return;
        var decoder = new FrameDecoder(_info, _clock);
        if (!decoder.Start(FfmpegPath, _source, OpenTimeout, out var error))
        {
            decoder.Dispose();
            Fail(VideoErrorCode.ProgramMissing, error);
            return;
        }

        _decoder = decoder;
        if (_info.HasAudio)
            StartSound();
    }

    private void StartSound()
    {
        _stream ??= Engine.Get<AudioSystem>().Output.OpenStream(SoundDecoder.SampleRate, SoundDecoder.Channels);
        ApplyVolume();
        if (!IsPlaying)
            _stream.Pause();
        var sound = new SoundDecoder(_stream, _clock, () => Volatile.Read(ref _clock), () => Volatile.Read(ref _rate));
        if (sound.Start(FfmpegPath, _source!, OpenTimeout, out _))
            _sound = sound;
        else
            sound.Dispose();
    }

    private void ApplyVolume()
    {
        if (_stream is not null)
            _stream.Volume = _mute ? 0f : _volume * Engine.Get<AudioSystem>().MasterVolume;
    }

    /// <summary>Ends decoding; sound already queued is dropped unless the media simply ended.</summary>
    private void DropDecoder(bool keepQueuedSound = false)
    {
        _decoder?.Dispose();
        _decoder = null;
        _sound?.Dispose();
        _sound = null;
        if (!keepQueuedSound)
            _stream?.Clear();
    }

    private void Fail(VideoErrorCode code, string message)
    {
        if (_source is { } source)
            message = message.Replace(source.Input, source.Display, StringComparison.Ordinal);
        LastError = code;
        LastErrorMessage = message;
        var url = _source?.Display ?? WithoutQuery(Url);
        Log.Error($"Video \"{Name}\": cannot play {url}: {code}: {message}");
        DropDecoder();
        _seekStartedAt = double.NaN;
        IsPlaying = false;
        _playRequested = false;
        Raise(VideoEventKind.Error, code);
    }

    private static string WithoutQuery(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    private void Raise(VideoEventKind kind, VideoErrorCode code = VideoErrorCode.None)
    {
        var handlers = Notified;
        if (handlers is null)
            return;
        try
        {
            handlers(this, kind, code);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
