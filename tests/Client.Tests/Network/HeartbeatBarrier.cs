using System.Buffers.Binary;
using System.Collections.Concurrent;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using NetDataPackage = NetAPI.NetMessage.DataPackage;
using ProtoDataPackage = zorv.tund.com.protocol.DataPackage;
using ProtoHeartBeat = zorv.tund.com.protocol.HeartBeat;

namespace TeloVarin.Client.Tests.Network;

/// <summary>
/// Proves that everything the peer wrote before has been handled, without waiting on the wall clock: the
/// peer writes a heartbeat with a time no clock gives, and the frame loop runs until the client has
/// published it. Frames are read and handed over in order, so all that came before is through by then.
/// Recorders leave the barrier's own records out.
/// </summary>
internal static class HeartbeatBarrier
{
    private const uint HeartbeatRoute = 100;

    private static readonly ConcurrentDictionary<int, byte> Marks = new();
    private static int _lastMark = int.MinValue;

    public static async Task PassAsync(ScriptedPeer peer)
    {
        var mark = Interlocked.Increment(ref _lastMark);
        Marks[mark] = 0;
        var seen = 0;
        var entry = NetEventBus.Subscribe<HeartBeat>(beat =>
        {
            if (beat.time == mark)
                Volatile.Write(ref seen, 1);
        }, false);
        try
        {
            await peer.WriteAsync(TestFrames.Reply(HeartbeatRoute, new ProtoHeartBeat { Time = mark }));
            await FrameLoop.UntilAsync(() => Volatile.Read(ref seen) == 1, "the heartbeat barrier");
            FrameLoop.Drain(); // without the hand-off the heartbeat overtakes what earlier frames queued
        }
        finally
        {
            NetEventBus.Unsubscribe<HeartBeat>(entry);
        }
    }

    /// <summary>True for the records a barrier's heartbeat brings: its raw frame, its envelope and the heartbeat.</summary>
    public static bool IsBarrier(INetMessage record)
    {
        if (Marks.IsEmpty)
            return false;
        try
        {
            return record switch
            {
                HeartBeat beat => Marks.ContainsKey(beat.time),
                NetDataPackage envelope => (uint)envelope.routeType == HeartbeatRoute && IsMarked(envelope.dataPackage),
                NetRawData raw => raw.rawData.Length > 9 && BinaryPrimitives.ReadUInt32BigEndian(raw.rawData.AsSpan(4)) == HeartbeatRoute
                    && IsMarked(ProtoDataPackage.Parser.ParseFrom(raw.rawData.AsSpan(9))),
                _ => false,
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return false; // a test's own malformed frame
        }
    }

    private static bool IsMarked(ProtoDataPackage envelope) => Marks.ContainsKey(ProtoHeartBeat.Parser.ParseFrom(envelope.Body).Time);
}
