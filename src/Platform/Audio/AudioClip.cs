/*
 * Keeps decoded sound as one float array and converts it from and to WAV bytes. FromWav walks the
 * file's chunks, remembers the format and passes the data chunk to Decode, while Generate samples
 * a function; both finish in the constructor, which checks rate and channel count. ToWav writes 16
 * bits whatever the source was, so a 24-bit or float clip loses precision on a round trip.
 */
using System.Buffers.Binary;
using System.Text;

namespace TeloVarin.Platform.Audio;

/// <summary>A sound held in memory as interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Keeps the given array without copying it, so later writes to it change the clip. Samples
    /// outside -1..1 are accepted as they are.
    /// </summary>
    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        // Rate and channels must be positive because Length and FrameCount divide by them.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentNullException.ThrowIfNull(samples);
        Name = name ?? string.Empty;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    /// <summary>
    /// Whole frames only: 7 samples in 2 channels count as 3.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => FrameCount / (double)SampleRate;

    /// <summary>A mono clip made by a function of time in seconds.</summary>
    public static AudioClip Generate(string name, double seconds, Func<double, float> wave, int sampleRate = 44100)
    {
        var frames = (int)Math.Round(seconds * sampleRate);
        var samples = new float[frames];
        // Time comes from the index rather than a running sum, so rounding errors do not build up.
        for (var i = 0; i < frames; i++)
            samples[i] = Math.Clamp(wave(i / (double)sampleRate), -1f, 1f);
        return new AudioClip(name, sampleRate, 1, samples);
    }

    /// <summary>Reads a RIFF/WAVE file of 8-, 16- or 24-bit integer or 32-bit float PCM.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data[..4]) != "RIFF" || Encoding.ASCII.GetString(data.Slice(8, 4)) != "WAVE")
            throw new InvalidDataException($"{name}: not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        // A chunk header takes 8 bytes; a shorter remainder ends the walk.
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data.Slice(pos, 4));
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // A cut-off chunk keeps the bytes that are there: 4000 announced with 1000 left reads
            // 1000.
            if (size < 0 || body + size > data.Length)
                size = data.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, whose real format code opens the subformat
                // field at offset 24, hence the 26 bytes.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id == "data")
            {
                // Decoding needs the format first, and the first data chunk ends the walk.
                if (channels <= 0 || rate <= 0)
                    throw new InvalidDataException($"{name}: data before a valid format chunk");
                return new AudioClip(name, rate, channels, Decode(name, data.Slice(body, size), format, bits));
            }

            // Chunks are padded to even length: a size of 5 advances 6 bytes.
            pos = body + size + (size & 1);
        }

        throw new InvalidDataException($"{name}: no data chunk");
    }

    /// <summary>The clip as a RIFF/WAVE file of 16-bit integer PCM.</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        // 44 is 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
        var wav = new byte[44 + dataBytes];
        var span = wav.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Scaling by 32767 keeps 1 within a short; Decode divides by 32768, so full scale returns
        // as about 0.99997.
        for (var i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + (i * 2))..], (short)Math.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f));
        return wav;
    }

    private static float[] Decode(string name, ReadOnlySpan<byte> pcm, int format, int bits)
    {
        var bytes = bits / 8;
        // Fewer than 8 bits gives zero bytes, refused here before the division below.
        if (bytes == 0 || !((format == 1 && bits is 8 or 16 or 24) || (format == 3 && bits == 32)))
            throw new InvalidDataException($"{name}: unsupported sample format {format}/{bits} bits");
        // Trailing bytes short of a sample are dropped: 7 bytes at 16 bits give 3 samples.
        var samples = new float[pcm.Length / bytes];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits only the top
            // byte is sign-extended: FF FF FF is -1 before scaling.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                _ => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
            };
        }

        return samples;
    }
}
