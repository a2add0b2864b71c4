/*
 * Benchmarks the voice codec and the jitter buffer on one second of synthetic sound, cut into 50
 * frames. Setup fills the samples and encodes them into _packets, which Decode and JitterPushPop
 * read; Encode works from the samples themselves. Encode and Decode step through the frames in
 * order with _next and wrap after 50.
 */
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.AudioRoom.Voice;

namespace TeloVarin.Bench.Voice;

/// <summary>One 20 ms voice frame through the codec, and the jitter buffer's work per packet.</summary>
[MemoryDiagnoser]
public class VoiceCodecBench
{
    private readonly OpusVoiceEncoder _encoder = new();
    private readonly OpusVoiceDecoder _decoder = new();
    private readonly float[] _speech = new float[VoiceFormat.FrameSamples * 50];
    private readonly float[] _frame = new float[VoiceFormat.FrameSamples];
    private readonly byte[] _packet = new byte[VoiceFormat.MaxPacketBytes];
    private byte[][] _packets = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // A voiced sound: a 140 Hz pulse train through a few formant-like partials, near −20 dBFS.
        for (var i = 0; i < _speech.Length; i++)
        {
            var t = i / (double)VoiceFormat.SampleRate;
            // The peak is at most 0.06 + 0.05 + 0.03 = 0.14, and each tone completes whole cycles
            // in the second, so wrapping from frame 49 to frame 0 leaves no jump.
            _speech[i] = (float)(0.06 * Math.Sin(2 * Math.PI * 140 * t) + 0.05 * Math.Sin(2 * Math.PI * 700 * t) + 0.03 * Math.Sin(2 * Math.PI * 1200 * t));
        }
        var encoder = new OpusVoiceEncoder();
        _packets = Enumerable.Range(0, 50).Select(f =>
        {
            var n = encoder.Encode(_speech.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), _packet);
            // Copied, because the next frame is encoded into the same _packet.
            return _packet.AsSpan(0, n).ToArray();
        }).ToArray();
    }

    [Benchmark]
    public int Encode()
    {
        var f = _next++ % 50;
        return _encoder.Encode(_speech.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), _packet);
    }

    [Benchmark]
    public bool Decode() => _decoder.Decode(_packets[_next++ % 50], _frame);

    /// <summary>
    /// One call covers a new buffer and 50 push and pop pairs, with arrivals exactly 20 ms apart.
    /// </summary>
    [Benchmark]
    public PlayKind JitterPushPop()
    {
        var buffer = new JitterBuffer();
        PlayKind last = default;
        for (var s = 0; s < 50; s++)
        {
            buffer.Push((ushort)s, _packets[s], 60, s * 20);
            last = buffer.Pop().Kind;
        }
        return last;
    }
}
