/*
 * Gives AudioSystem its default output, so sources can start, change and stop voices without
 * checking for a device. Voices do nothing and streams discard their samples.
 */
namespace TeloVarin.Platform.Audio;

/// <summary>The headless output: accepts everything and makes no sound.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    /// <summary>
    /// One voice serves all plays because it holds no state.
    /// </summary>
    public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds) => SilentVoice.Instance;

    /// <summary>
    /// Each stream is a new object because its Volume is kept per stream.
    /// </summary>
    public IAudioStream OpenStream(int sampleRate, int channels) => new SilentStream();

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Update(VoiceSettings settings)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }
    }

    private sealed class SilentStream : IAudioStream
    {
        public float Volume { get; set; } = 1f;

        public void Write(ReadOnlySpan<float> samples)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Clear()
        {
        }

        public void Dispose()
        {
        }
    }
}
