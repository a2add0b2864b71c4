/*
 * Checks AudioSource without a sound device, by giving the stage's AudioSystem an output that
 * records voices instead of playing them. Play and PlayOneShot on the source end up in
 * RecordingOutput.Play, which keeps a Voice with the latest settings and whether it was stopped.
 * Time moves through the stage's frames, so a clip ends when enough frames have been stepped. The
 * last part builds small WAV files in memory and checks how AudioClip reads or refuses them.
 */
using System.Text;
using TeloVarin.Platform.Audio;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly RecordingOutput _output = new();
    private readonly AudioSource _source;
    /// <summary>
    /// The times in the tests are worked out from this length of exactly one second.
    /// </summary>
    private readonly AudioClip _second = AudioClip.Generate("beep", 1.0, t => MathF.Sin((float)(t * 440 * Math.Tau)));

    public AudioSourceTests()
    {
        // The recorder is in place before the source exists, so each voice the source starts is
        // caught.
        AudioSystem.Of(_stage.Engine).Output = _output;
        _source = _stage.Add<AudioSource>("Speaker");
    }

    public void Dispose() => _stage.Dispose();

    private sealed class RecordingOutput : IAudioOutput
    {
        /// <summary>
        /// Voices stay here after they stop and keep their starting order, so index 0 is the clip
        /// when the clip was played first.
        /// </summary>
        public readonly List<Voice> Voices = new();

        public IAudioVoice Play(AudioClip clip, VoiceSettings settings, double startSeconds)
        {
            var v = new Voice(clip.Name, settings, startSeconds);
            Voices.Add(v);
            return v;
        }

        public IAudioStream OpenStream(int sampleRate, int channels) => throw new NotSupportedException();
    }

    private sealed class Voice(string clip, VoiceSettings settings, double start) : IAudioVoice
    {
        public string Clip { get; } = clip;

        public VoiceSettings Settings { get; private set; } = settings;

        public double Start { get; } = start;

        public bool Stopped { get; private set; }

        /// <summary>
        /// Replaces the settings as a whole, so a test sees the last values sent and not the steps
        /// between.
        /// </summary>
        public void Update(VoiceSettings s) => Settings = s;

        /// <summary>
        /// Pausing leaves no mark on the voice; the pause test reads the source's own state and
        /// time.
        /// </summary>
        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop() => Stopped = true;
    }

    [Theory]
    [InlineData(false, 1f, 0.5, true, 0.5)]
    [InlineData(false, 1f, 1.1, false, 0.0)]
    [InlineData(true, 1f, 1.3, true, 0.3)]
    [InlineData(false, 2f, 0.4, true, 0.8)]
    [InlineData(false, 2f, 0.6, false, 0.0)]
    public void Playing_keeps_time_by_the_frame_loop_and_pitch(bool loop, float pitch, double seconds, bool playing, double time)
    {
        // Position is elapsed time times pitch: 0.4 s at pitch 2 gives 0.8, while 0.6 s gives 1.2,
        // past the end, so the source stops and its time returns to 0. A looping clip wraps
        // instead, and 1.3 s reads as 0.3.
        _source.Clip = _second;
        _source.Loop = loop;
        _source.Pitch = pitch;

        _source.Play();
        _stage.StepSeconds(seconds);

        Assert.Equal(playing, _source.IsPlaying);
        Assert.Equal(time, _source.Time, 2);
        // Single also shows that a loop goes on in the same voice and does not start a new one on
        // each pass.
        Assert.Equal(!playing, _output.Voices.Single().Stopped);
    }

    [Fact]
    public void One_shots_started_together_both_play_to_their_end_beside_the_clip()
    {
        var click = AudioClip.Generate("click", 0.1, _ => 0.5f);
        _source.Clip = _second;
        _source.Play();
        _source.PlayOneShot(click);
        _source.PlayOneShot(click, 0.5f);

        // The clicks last 0.1 s, so both still run at 0.06 s and both are over at 0.12 s, while
        // the one second clip goes on.
        _stage.StepSeconds(0.06);
        Assert.Equal(2, _source.OneShotCount);
        _stage.StepSeconds(0.06);
        Assert.Equal(0, _source.OneShotCount);
        Assert.True(_source.IsPlaying);
        Assert.Equal(new[] { "beep", "click", "click" }, _output.Voices.Select(v => v.Clip));
        Assert.True(_output.Voices.Skip(1).All(v => v.Stopped));
        // The volume passed to PlayOneShot belongs to that one shot; the source's own volume was
        // left alone.
        Assert.Equal(0.5f, _output.Voices[2].Settings.Volume);
    }

    [Fact]
    public void Volume_mute_and_master_volume_reach_the_playing_voice_and_stop_silences_everything()
    {
        _source.Clip = _second;
        _source.Loop = true;
        _source.Play();
        _source.Volume = 0.5f;
        AudioSystem.Of(_stage.Engine).MasterVolume = 0.5f;
        _source.Pitch = 1f;
        // Source volume and master volume multiply: 0.5 times 0.5 gives 0.25. The voice was
        // started before either changed, so this proves that a running voice is updated.
        Assert.Equal(new VoiceSettings(0.25f, 1f, true), _output.Voices[0].Settings);
        _source.Mute = true;
        Assert.Equal(0f, _output.Voices[0].Settings.Volume);

        // A one shot is started beside the looping clip so that Stop has both kinds of voice to
        // end.
        _source.PlayOneShot(_second);
        _source.Stop();
        Assert.All(_output.Voices, v => Assert.True(v.Stopped));
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_time()
    {
        _source.Clip = _second;
        _source.Play();
        _stage.StepSeconds(0.2);
        _source.Pause();
        _stage.StepSeconds(0.5);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0.2, _source.Time, 2);
        _source.UnPause();
        // The 0.5 s spent paused does not count: 0.2 s before and 0.2 s after give 0.4, not 0.9.
        _stage.StepSeconds(0.2);
        Assert.Equal(0.4, _source.Time, 2);
    }

    /// <summary>
    /// Builds a 16-bit PCM file with the samples interleaved by channel. The format tag can be
    /// swapped to get a file that is sound in all but its type.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels, int rate, string format = "WAVE")
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the first eight bytes: 36 bytes of remaining header plus two a
        // sample, so six samples give 48.
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes(format));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        return ms.ToArray();
    }

    [Fact]
    public void Wav_files_load_their_rate_channels_and_samples_and_bad_ones_are_refused()
    {
        var clip = AudioClip.FromWav("step", Wav([0, 16384, -32768, 32767, 0, 0], 2, 8000));

        // Six samples in two channels are three frames; the length in seconds counts frames, not
        // samples.
        Assert.Equal((8000, 2, 3), (clip.SampleRate, clip.Channels, clip.FrameCount));
        Assert.Equal(3 / 8000.0, clip.Length, 6);
        // Samples are divided by 32768, so -32768 becomes exactly -1 and 32767 stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767 / 32768f, 0f, 0f }, clip.Samples);

        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", Wav([1, 2], 1, 8000, "AVI ")));
        // Ten bytes end before the header does, which has to give the same exception as a wrong
        // type.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", new byte[10]));
    }
}
