/*
 * Times the two protobuf parses a received pose needs, first the envelope and then the bytes in
 * its body. Setup serializes one sample pose, and every call parses that same array.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using zorv.tund.com.protocol;

namespace TeloVarin.Bench.Protocol;

/// <summary>Decoding one received pose: the envelope, then its body as the route-1001 message.</summary>
[MemoryDiagnoser]
public class EnvelopeDecodeBench
{
    private byte[] _frameBody = [];

    [GlobalSetup]
    public void Setup()
    {
        var pose = new SpriteLocResp
        {
            Uid = "1042",
            Vec3 = { 12.5f, 0f, -3.25f },
            Quaternion = { 0f, 0.7071f, 0f, 0.7071f },
            Forward = 0.5f,
            OldMapid = 2,
            CurrentMapid = 2,
        };
        _frameBody = new DataPackage { Version = "1.0.0", Body = pose.ToByteString() }.ToByteArray();
        // Stops the run if the size changes, so an edit to the message or its sample values cannot
        // quietly change what is being timed.
        if (_frameBody.Length != 56)
            throw new InvalidOperationException($"expected a 56-byte envelope, built {_frameBody.Length}");
    }

    [Benchmark]
    public SpriteLocResp DecodePoseEnvelope()
    {
        var envelope = DataPackage.Parser.ParseFrom(_frameBody);
        return SpriteLocResp.Parser.ParseFrom(envelope.Body);
    }
}
