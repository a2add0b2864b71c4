/*
 * Tests the sample and speed conversions in Pcm, then the sound output as a whole. The output test
 * takes one of two paths, depending on whether the machine has a sound device.
 */
using TeloVarin.Desktop.Audio;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Desktop.Tests.Audio;

public class PcmTests
{
    /// <summary>
    /// Samples are scaled by 32767 and then clipped to the range of a short. So -1 gives -32767
    /// (bytes 01 80), while -7 is clipped to -32768 (00 80); 0.5 gives 16383.5, rounded to 16384
    /// (00 40).
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 0xFF, 0x7F)]
    [InlineData(-1f, 0x01, 0x80)]
    [InlineData(2.5f, 0xFF, 0x7F)]
    [InlineData(-7f, 0x00, 0x80)]
    [InlineData(0.5f, 0x00, 0x40)]
    public void FloatSamplesBecomeClippedLittleEndianShorts(float sample, byte low, byte high) =>
        Assert.Equal(new[] { low, high }, Pcm.ToPcm16([sample]));

    /// <summary>
    /// The result is the base-2 logarithm held between -1 and 1: speed 8 is three octaves, cut to
    /// 1. Zero and negative speeds have no finite logarithm and give -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(-3f, -1f)]
    public void SpeedBecomesOctavesWithinOneEitherWay(float speed, float octaves) =>
        Assert.Equal(octaves, Pcm.PitchFromSpeed(speed), 1e-5f);
}

public class SoundOutputTests
{
    [Fact]
    public void NoSoundDeviceIsAWarningNeverACrash()
    {
        var logged = new List<LogMessage>();
        void Collect(LogMessage m)
        {
            // Messages may arrive from another thread, so writing and reading the list share this
            // lock.
            lock (logged)
                logged.Add(m);
        }

        Log.MessageLogged += Collect;
        try
        {
            var output = MonoGameAudioOutput.TryCreate();
            if (output is null)
            {
                lock (logged)
                    Assert.Contains(logged, m => m.Kind == LogKind.Warning && m.Text.Contains("no sound device"));
                return;
            }

            // A device exists: clips, resumed clips and streams go through it without faults.
            var clip = AudioClip.Generate("beep", 0.1, t => MathF.Sin((float)(t * 440 * Math.Tau)) * 0.1f);
            var voice = output.Play(clip, new VoiceSettings(0.2f, 1.5f, Loop: false), 0);
            voice.Update(new VoiceSettings(0.1f, 1f, Loop: false));
            voice.Pause();
            voice.Resume();
            voice.Stop();
            output.Play(clip, new VoiceSettings(0.2f, 1f, Loop: false), 0.05).Stop();
            using var stream = output.OpenStream(48000, 2);
            stream.Write(new float[4800]);
            stream.Clear();
            stream.Pause();
        }
        finally
        {
            // The event is static, so a handler left attached would keep collecting during later
            // tests.
            Log.MessageLogged -= Collect;
        }
    }
}
