/*
 * Checks the small parts of the voice path one by one: level measuring, the gate that decides
 * which frames are sent, the link quality scale and the Opus encoder and decoder. Tone makes sine
 * frames of a known level, which serve as input for both the level and the codec tests. The gate
 * and the codec keep state between calls, so their tests depend on the order of frames.
 */
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Voice;
using Xunit;

namespace TeloVarin.Platform.Tests.AudioRoom.Voice;

public class VoiceSignalTests
{
    /// <summary>
    /// For -20 dBFS the RMS is 0.1 and the amplitude about 0.141. The offset, in samples, lets a
    /// later frame carry on the wave where the one before ended.
    /// </summary>
    internal static float[] Tone(double hz, double dbfs, int samples, int offset = 0)
    {
        // RMS of a sine is its amplitude / √2.
        var amplitude = Math.Pow(10, dbfs / 20) * Math.Sqrt(2);
        var pcm = new float[samples];
        for (var i = 0; i < samples; i++)
            pcm[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * (i + offset) / VoiceFormat.SampleRate));
        return pcm;
    }

    [Theory]
    [InlineData(-20.0, 60, 100)] // speech
    [InlineData(-50.0, 0, 19)]   // room noise
    [InlineData(-90.0, 0, 0)]
    [InlineData(0.0, 100, 100)]
    public void Levels_map_to_volumes(double dbfs, int min, int max)
    {
        var level = VoiceLevel.Dbfs(Tone(300, dbfs, VoiceFormat.FrameSamples));
        Assert.InRange(level, dbfs - 0.5, dbfs + 0.5);
        Assert.InRange(VoiceLevel.Volume(level), min, max);
    }

    [Fact]
    public void Speech_lights_the_volume_mark_and_silence_reads_minus_120()
    {
        Assert.True(VoiceLevel.Volume(-20) > 46);
        // Zero has no finite logarithm, so pure silence reads as this fixed floor.
        Assert.Equal(-120f, VoiceLevel.Dbfs(new float[960]));
    }

    [Fact]
    public void The_gate_sends_a_burst_marked_at_its_start_and_holds_300_ms_after_it()
    {
        // Next returns whether to send the frame and whether it begins a burst.
        var gate = new VoiceGate();
        Assert.Equal((false, false), gate.Next(-70));
        Assert.Equal((true, true), gate.Next(-20));
        Assert.Equal((true, false), gate.Next(-20));
        for (var i = 0; i < VoiceGate.HangoverFrames; i++)
            Assert.Equal((true, false), gate.Next(-70));
        // The hold has run out after HangoverFrames quiet frames, so the next loud frame counts as
        // a new burst and is marked again.
        Assert.Equal((false, false), gate.Next(-70));
        Assert.Equal((true, true), gate.Next(-30));
    }

    /// <summary>
    /// Either value can pull the quality down: 600 ms without loss is Bad, and 30 percent loss at
    /// 50 ms is VeryBad. A negative round trip gives Down even with no loss.
    /// </summary>
    [Theory]
    [InlineData(0.0, 20, NetworkQuality.Excellent)]
    [InlineData(2.0, 150, NetworkQuality.Good)]
    [InlineData(5.0, 50, NetworkQuality.Poor)]
    [InlineData(0.0, 600, NetworkQuality.Bad)]
    [InlineData(30.0, 50, NetworkQuality.VeryBad)]
    [InlineData(0.0, -1, NetworkQuality.Down)]
    public void Quality_follows_loss_and_round_trip(double loss, int rtt, NetworkQuality expected) =>
        Assert.Equal(expected, LinkQuality.From(loss, rtt));

    [Fact]
    public void A_tone_survives_the_codec()
    {
        var encoder = new OpusVoiceEncoder();
        var decoder = new OpusVoiceDecoder();
        var packet = new byte[VoiceFormat.MaxPacketBytes];
        var output = new float[VoiceFormat.FrameSamples];
        float last = 0;
        for (var f = 0; f < 10; f++)
        {
            // The offset keeps the tone unbroken from frame to frame; a jump in phase would add a
            // click to each one.
            var n = encoder.Encode(Tone(440, -20, VoiceFormat.FrameSamples, f * VoiceFormat.FrameSamples), packet);
            Assert.True(decoder.Decode(packet.AsSpan(0, n), output));
            last = VoiceLevel.Dbfs(output);
        }
        // Just the tenth frame is judged, which gives the codec time to settle, and 3 dB either
        // way is allowed around -20.
        Assert.InRange(last, -23, -17);
    }

    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { 0xFF, 0xFF, 0xFF },
        new byte[] { 0x03 },
        Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_packets_decode_to_a_frame_without_throwing(byte[] packet)
    {
        var decoder = new OpusVoiceDecoder();
        var output = new float[VoiceFormat.FrameSamples];
        // The result is not checked, since a decoder may refuse or accept such bytes; what counts
        // is that it does not throw and leaves samples in a sane range.
        decoder.Decode(packet, output);
        Assert.All(output, s => Assert.InRange(s, -1.5f, 1.5f));
    }
}
