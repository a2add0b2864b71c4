/*
 * Feeds one second of a 440 Hz sine through a LinearResampler in buffers of several sizes and
 * checks the length, shape and level of the result. One resampler takes the buffers in turn, so
 * what it carries from one call to the next is tested too.
 */
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom.Voice;
using Xunit;

namespace TeloVarin.Platform.Tests.Audio;

public class LinearResamplerTests
{
    [Theory]
    [InlineData(4410)]  // the microphone's 100 ms buffers
    [InlineData(441)]
    [InlineData(44100)]
    public void A_second_at_44_1_kHz_becomes_a_second_at_48_kHz_whatever_the_buffer_size(int buffer)
    {
        var input = new float[44100];
        for (var i = 0; i < input.Length; i++)
            input[i] = (float)(0.14 * Math.Sqrt(2) * Math.Sin(2 * Math.PI * 440 * i / 44100.0));
        var resampler = new LinearResampler(44100, 48000);
        var output = new List<float>();
        for (var at = 0; at < input.Length; at += buffer)
            resampler.Process(input.AsSpan(at, Math.Min(buffer, input.Length - at)), output);

        // The output runs one sample behind the input, hence the i - 1 below.
        Assert.InRange(output.Count, 47999, 48001);
        // Still the same tone at 48 kHz, no click at the buffer edges.
        for (var i = 1; i < output.Count - 1; i++)
            Assert.True(Math.Abs(output[i] - (float)(0.14 * Math.Sqrt(2) * Math.Sin(2 * Math.PI * 440 * (i - 1) / 48000.0))) < 0.02, $"sample {i}");
        // An RMS of 0.14 is about -17.1 dBFS.
        Assert.InRange(VoiceLevel.Dbfs(output.ToArray()), -17.5, -16.5);
    }
}
