/*
 * Tracks a clip's position from frame time and steers voices on the AudioSystem output to match
 * it. Play and, during playback, the Time setter go through Restart, which swaps the clip's voice
 * for a new one; the volume, pitch, loop and mute setters go through Push, which updates the
 * voices already sounding. Update moves the position on, retires finished one-shots and ends or
 * wraps the clip. The clip has one voice and one position, while each one-shot carries its own
 * voice and countdown, which Pause leaves alone.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Audio;

/// <summary>
/// Plays a clip, looping or once, and any number of overlapping one-shots. Time runs with the frame
/// loop's unscaled time times the pitch, so playing state and position are the same with or without a
/// sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<OneShot> _oneShots = new();
    [NotCopied]
    private IAudioVoice? _voice;
    [NotCopied]
    private bool _playing;
    [NotCopied]
    private bool _paused;
    [NotCopied]
    private double _time;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            Push();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            // The lower bound stays above zero, so with a positive frame delta time keeps running
            // and a clip can reach its end.
            _pitch = Math.Clamp(value, 0.01f, 3f);
            Push();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            Push();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Push();
        }
    }

    public bool PlayOnAwake { get; set; }

    /// <summary>The clip or a one-shot is playing (not while paused).</summary>
    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    /// <summary>Position in the clip, seconds.</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Clip is null ? 0 : Math.Clamp(value, 0, Clip.Length);
            if (_playing)
                Restart();
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    public void Play()
    {
        if (Clip is null)
            return;
        _time = 0;
        _playing = true;
        _paused = false;
        Restart();
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
        _voice?.Stop();
        _voice = null;
        foreach (var shot in _oneShots)
            shot.Voice.Stop();
        _oneShots.Clear();
    }

    public void Pause()
    {
        if (!_playing || _paused)
            return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_paused)
            return;
        _paused = false;
        _voice?.Resume();
    }

    /// <summary>Plays a clip once over whatever plays; it does not stop earlier ones.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = Output.Play(clip, new VoiceSettings(EffectiveVolume * scale, _pitch, false), 0);
        // The scale is kept with the voice so that Push can apply it again: volume 0.5, master 0.8
        // and scale 0.5 give 0.2.
        _oneShots.Add(new OneShot(voice, clip.Length, scale));
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_playing)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        // Multiplying by pitch turns real seconds into clip seconds: at pitch 1.5 a 3-second clip
        // runs out after 2.
        var dt = Engine.Time.UnscaledDelta * _pitch;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            shot.Remaining -= dt;
            if (shot.Remaining <= 0)
            {
                shot.Voice.Stop();
                _oneShots.RemoveAt(i);
            }
        }

        if (!_playing || _paused || Clip is null)
            return;
        _time += dt;
        if (_time < Clip.Length)
            return;
        // Wrapping keeps the overshoot: with a length of 2, a position of 2.2 becomes 0.2. A
        // looping clip of zero length ends below instead, since the remainder by zero would be
        // NaN.
        if (_loop && Clip.Length > 0)
        {
            _time %= Clip.Length;
            return;
        }

        // Ends the clip without calling Stop, which would also cut off the one-shots.
        _playing = false;
        _time = 0;
        _voice?.Stop();
        _voice = null;
    }

    private IAudioOutput Output => Engine.Get<AudioSystem>().Output;

    private float EffectiveVolume => _mute ? 0f : _volume * Engine.Get<AudioSystem>().MasterVolume;

    private void Restart()
    {
        _voice?.Stop();
        _voice = Clip is null ? null : Output.Play(Clip, new VoiceSettings(EffectiveVolume, _pitch, _loop), _time);
    }

    private void Push()
    {
        // Until attached, changes rest in the fields, which are read when a voice starts.
        if (!IsAttached)
            return;
        _voice?.Update(new VoiceSettings(EffectiveVolume, _pitch, _loop));
        foreach (var shot in _oneShots)
            shot.Voice.Update(new VoiceSettings(EffectiveVolume * shot.Scale, _pitch, false));
    }

    private sealed class OneShot(IAudioVoice voice, double length, float scale)
    {
        public IAudioVoice Voice { get; } = voice;

        public double Remaining { get; set; } = length;

        public float Scale { get; } = scale;
    }
}
