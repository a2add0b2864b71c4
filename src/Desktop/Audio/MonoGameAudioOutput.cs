/*
 * Turns float clips and live samples into 16-bit sound on the framework's device, with the silent
 * output standing in when a sound cannot be played. TryCreate opens the device first and is the
 * way to an instance, as the constructor is private. Play returns a Voice around one playing
 * instance, over an effect either cached per clip or built for a start offset. OpenStream returns
 * a Stream that queues samples as they are written. The caller ends a Voice with Stop and a Stream
 * with Dispose, which release the device objects behind them.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Desktop.Audio;

/// <summary>
/// Plays the platform's clips and streams through the framework's sound device. Made with
/// <see cref="TryCreate"/>: a machine without a sound device gets a warning and stays silent.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput
{
    /// <summary>
    /// Keyed by clip identity and held weakly, so an entry does not keep its clip alive. Samples
    /// are converted once, on the first play from the start.
    /// </summary>
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> _effects = new();

    private MonoGameAudioOutput()
    {
    }

    /// <summary>The output, or null (with a warning in the log) when no sound device can be opened.</summary>
    public static MonoGameAudioOutput? TryCreate()
    {
        try
        {
            // Opens the device now, so a missing one shows here and not at the first sound.
            SoundEffect.Initialize();
            return new MonoGameAudioOutput();
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            Log.Warning($"no sound device ({e.GetType().Name}: {e.Message}); the application stays silent");
            return null;
        }
    }

    public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds)
    {
        try
        {
            var effect = startSeconds > 0 ? FromOffset(clip, startSeconds) : _effects.GetValue(clip, Create);
            // Null means the offset lies at or past the clip's end; the caller still gets a voice,
            // a silent one.
            if (effect is null)
                return SilentAudioOutput.Instance.Play(clip, settings, startSeconds);
            var instance = effect.CreateInstance();
            instance.IsLooped = settings.Loop;
            Apply(instance, settings);
            instance.Play();
            // Only an offset effect is handed over for disposal; the cached one is shared with
            // later plays of the clip.
            return new Voice(instance, settings.Loop, startSeconds > 0 ? effect : null);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"sound '{clip.Name}' could not be played: {e.Message}");
            return SilentAudioOutput.Instance.Play(clip, settings, startSeconds);
        }
    }

    public IAudioStream OpenStream(int sampleRate, int channels)
    {
        try
        {
            return new Stream(new DynamicSoundEffectInstance(sampleRate, channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or NoAudioHardwareException or InvalidOperationException)
        {
            Log.Warning($"a sound stream of {sampleRate} Hz, {channels} channels could not be opened: {e.Message}");
            return SilentAudioOutput.Instance.OpenStream(sampleRate, channels);
        }
    }

    private static SoundEffect Create(AudioClip clip) =>
        new(Pcm.ToPcm16(clip.Samples), clip.SampleRate, clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);

    /// <summary>A clip resumed part-way: its rest as an effect of its own.</summary>
    private static SoundEffect? FromOffset(AudioClip clip, double startSeconds)
    {
        // Capped before the cast, so a huge offset cannot overflow the int. At 44100 Hz, 1.5 s
        // gives frame 66150, which in stereo starts at sample 132300.
        var frame = (int)Math.Min(clip.FrameCount, Math.Round(startSeconds * clip.SampleRate));
        if (frame >= clip.FrameCount)
            return null;
        var rest = clip.Samples.AsSpan(frame * clip.Channels);
        return new SoundEffect(Pcm.ToPcm16(rest), clip.SampleRate, clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo);
    }

    private static void Apply(SoundEffectInstance instance, VoiceSettings settings)
    {
        // The framework throws on a volume outside 0..1. Pitch goes from speed to octaves: 0.5
        // becomes -1, 1 becomes 0.
        instance.Volume = Math.Clamp(settings.Volume, 0f, 1f);
        instance.Pitch = Pcm.PitchFromSpeed(settings.Pitch);
    }

    private sealed class Voice(SoundEffectInstance instance, bool loop, SoundEffect? owned) : IAudioVoice
    {
        public void Update(VoiceSettings settings)
        {
            // Looping is fixed once a sound plays; a change takes effect when it is played again.
            if (settings.Loop != loop)
                return;
            Apply(instance, settings);
        }

        public void Pause() => instance.Pause();

        public void Resume() => instance.Resume();

        public void Stop()
        {
            // The instance goes before the effect it plays from; the voice is finished after this.
            instance.Stop();
            instance.Dispose();
            owned?.Dispose();
        }
    }

    private sealed class Stream(DynamicSoundEffectInstance instance) : IAudioStream
    {
        /// <summary>
        /// Keeps queueing, pausing, clearing and disposal from interleaving when writes come from
        /// another thread.
        /// </summary>
        private readonly object _gate = new();
        private bool _paused;
        private bool _disposed;

        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = Math.Clamp(value, 0f, 1f);
        }

        public void Write(ReadOnlySpan<float> samples)
        {
            if (samples.IsEmpty)
                return;
            var bytes = Pcm.ToPcm16(samples);
            lock (_gate)
            {
                // A write that arrives after Dispose is dropped, as submitting to a disposed
                // instance would throw.
                if (_disposed)
                    return;
                instance.SubmitBuffer(bytes);
                // Starts playback on the first write and again after Clear; while paused, buffers
                // only queue up.
                if (!_paused && instance.State != SoundState.Playing)
                    instance.Play();
            }
        }

        public void Pause()
        {
            lock (_gate)
            {
                _paused = true;
                instance.Pause();
            }
        }

        public void Resume()
        {
            lock (_gate)
            {
                _paused = false;
                instance.Resume();
            }
        }

        /// <summary>
        /// Leaves the paused flag alone: a stream cleared while paused stays silent on new writes
        /// until Resume.
        /// </summary>
        public void Clear()
        {
            lock (_gate)
            {
                // Stopping drops the queued buffers; the next write starts again.
                instance.Stop();
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                _disposed = true;
                instance.Dispose();
            }
        }
    }
}
