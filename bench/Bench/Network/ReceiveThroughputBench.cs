using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;
using Envelope = zorv.tund.com.protocol.DataPackage;

namespace TeloVarin.Bench.Network;

/// <summary>
/// Route-1001 frames written by a loopback peer, read by the receive chain, decoded and published
/// through the bus with the hand-off on: this thread drains the main-thread queue as the frame loop
/// would, until every pose record has reached its subscriber. Per frame: time and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class ReceiveThroughputBench
{
    private const int Frames = 20_000;

    private readonly MainThreadQueue _frameLoop = new();
    private LoopbackPeer? _connection;
    private byte[] _batch = [];
    private int _poses;

    [Params(true, false)]
    public bool HandOff { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _connection = LoopbackPeer.Connect(HandOff);
        NetEventBus.Subscribe<Sprite.Instance>(_ => Interlocked.Increment(ref _poses), false);
        var frames = Enumerable.Range(0, Frames).Select(i =>
        {
            var pose = new SpriteLocResp
            {
                Uid = "10" + (i % 50),
                Vec3 = { 12.5f, 0f, -3.25f },
                Quaternion = { 0f, 0.7071f, 0f, 0.7071f },
                Forward = 0.5f,
                OldMapid = 2,
                CurrentMapid = 2,
            };
            var envelope = new Envelope { Version = "1.0.0", Body = pose.ToByteString() }.ToByteArray();
            var frame = new byte[9 + envelope.Length];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(4), 1001);
            envelope.CopyTo(frame, 9);
            return frame;
        });
        _batch = frames.SelectMany(f => f).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _connection?.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ReceiveDecodePublish()
    {
        Volatile.Write(ref _poses, 0);
        var peer = _connection!.Peer;
        var writer = Task.Run(() => peer.Send(_batch));
        while (Volatile.Read(ref _poses) < Frames)
        {
            _frameLoop.DrainUpdate();
            if (!_connection.Api.isAPIConnected)
                throw new InvalidOperationException("the connection dropped");
            // A frame loop drains once per frame and leaves the core to the reading thread in between.
            Thread.Sleep(1);
        }

        writer.Wait();
        return _poses;
    }
}
