namespace TeloVarin.Desktop.Audio;

/// <summary>Conversions between the platform's float samples and the 16-bit PCM the sound device takes.</summary>
public static class Pcm
{
    /// <summary>Little-endian signed 16-bit samples; values outside -1..1 are clipped.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }

        return bytes;
    }

    /// <summary>
    /// The device's pitch (octaves, -1..1) for a speed factor: 2 is one octave up. Factors beyond an
    /// octave either way are held at the octave; zero or less plays at the lowest pitch.
    /// </summary>
    public static float PitchFromSpeed(float speed) =>
        speed <= 0f ? -1f : Math.Clamp(MathF.Log2(speed), -1f, 1f);
}
