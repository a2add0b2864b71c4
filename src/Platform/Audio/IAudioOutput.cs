namespace TeloVarin.Platform.Audio;

/// <summary>
/// The sound device, filled in by the desktop backend. Sources keep their own timing; the output only
/// makes the sound, so a missing device (or the silent output) changes nothing but what is heard.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip from a time (seconds) with the given settings.</summary>
    IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds);

    /// <summary>A stream of interleaved float samples (video sound), fed as it is decoded.</summary>
    IAudioStream OpenStream(int sampleRate, int channels);
}

/// <summary>Volume (0..1, already multiplied by the listener's), pitch (speed factor) and looping.</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop);

/// <summary>One clip playing on the output.</summary>
public interface IAudioVoice
{
    void Update(VoiceSettings settings);

    void Pause();

    void Resume();

    void Stop();
}

/// <summary>A pushed stream of samples.</summary>
public interface IAudioStream : IDisposable
{
    float Volume { get; set; }

    /// <summary>Queues interleaved samples; may be called from any thread.</summary>
    void Write(ReadOnlySpan<float> samples);

    void Pause();

    void Resume();

    /// <summary>Drops queued samples (after a seek).</summary>
    void Clear();
}
