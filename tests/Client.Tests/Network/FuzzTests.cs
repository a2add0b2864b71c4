/*
 * Feeds seeded random byte streams to a real client and compares what it publishes with a small
 * model of the reader. Stream joins valid frames around one mutation, RunSession sends the result
 * in pieces and waits until the client has closed and its receive task has ended, and Expect walks
 * the same bytes to work out the frames and server errors that should have come out. The model has
 * to follow the client's rules in the same order, so a change to the limits, the refused routes or
 * the error handling of the reader must be made in Expect too.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using zorv.tund.com.protocol;
using Envelope = zorv.tund.com.protocol.DataPackage;
using NetDataPackage = NetAPI.NetMessage.DataPackage;

namespace TeloVarin.Client.Tests.Network;

/// <summary>
/// Random and mutated byte streams through a real socket. Each stream ends with the peer closing, so
/// every session must end with the client closing; what it published must be exactly the whole,
/// readable frames in front of the first thing it could not read.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public class FuzzTests
{
    /// <summary>
    /// The last two values lie above int.MaxValue, so the reader refuses them and skips their
    /// frames; the others are accepted.
    /// </summary>
    private static readonly uint[] Routes = [100, 1001, 2002, 2004, 2998, 3003, 50003, 90000, 12345, 0x8000_0000, uint.MaxValue];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public async Task Random_and_mutated_frames_never_crash_hang_or_publish_half_a_frame(int seed)
    {
        var random = new Random(seed);
        var frames = 0;
        for (var session = 0; session < 90; session++)
        {
            var stream = Stream(random, ref frames);
            await RunSession(stream);
        }

        // Guards against a generator that quietly produces too little: a session has about 17
        // parts on average, so 90 sessions give roughly 1500. Parts are counted as generated,
        // whether or not the client gets to read them.
        Assert.True(frames > 1000, $"only {frames} frames were tried");
    }

    private static async Task RunSession(byte[] stream)
    {
        // With the hand-off off, records are published by the reading thread itself, so a finished
        // receive task means that all of them have been delivered.
        using var client = await ClientUnderTest.ConnectAsync(handOff: false);
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var serverErrors = 0;
        NetEventBus.Subscribe<NetError>(e =>
        {
            // Only errors that carry a server message are counted, because Expect counts just the
            // error frames whose body decodes. The handler runs on the reading thread, hence the
            // interlocked increment.
            if (e.errMsg != null)
                Interlocked.Increment(ref serverErrors);
        }, false);

        try
        {
            await client.Peer.WriteInPiecesAsync(stream, TimeSpan.FromMilliseconds(1), Cuts(stream.Length));
            client.Peer.EndStream();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // the client closed on something it could not read while the rest was still being written
        }

        Assert.True(await client.Peer.ClientClosedAsync(), "the client did not close the connection");
        await FrameLoop.UntilAsync(() => !client.Api.isAPIConnected && client.Api.receiveTaskAPI!.IsCompleted, "the chain to end");

        var (expectedFrames, expectedErrors) = Expect(stream);
        Assert.Equal(expectedFrames.Count, raw.Count);
        for (var i = 0; i < expectedFrames.Count; i++)
        {
            Assert.Equal(expectedFrames[i], raw.Records[i].rawData);
            // The raw record holds the whole frame, so the envelope starts after the 9 header
            // bytes.
            Assert.Equal(Envelope.Parser.ParseFrom(expectedFrames[i].AsSpan(9)), envelopes.Records[i].dataPackage);
        }

        Assert.Equal(expectedErrors, Volatile.Read(ref serverErrors));
    }

    private static int[] Cuts(int length)
    {
        // A few cut points, so that headers and bodies arrive split too.
        var random = new Random(length);
        // Seeding with the length makes the cuts repeatable for a given stream. They must ascend
        // because the writer slices from one cut to the next. Length 0 gives no cuts, and length 1
        // gives the single cut 1, for which Math.Max keeps the range of Next valid.
        return Enumerable.Range(0, Math.Min(3, length)).Select(_ => random.Next(1, Math.Max(2, length))).Distinct().Order().ToArray();
    }

    private static byte[] Stream(Random random, ref int frames)
    {
        var parts = new List<byte[]>();
        var count = random.Next(0, 30);
        for (var i = 0; i < count; i++)
            parts.Add(ValidFrame(random));
        // The mutation is followed by up to three valid frames, so a reader that wrongly carries
        // on after unreadable bytes has something to publish and is caught.
        parts.Add(Mutation(random));
        for (var i = random.Next(0, 4); i > 0; i--)
            parts.Add(ValidFrame(random));
        frames += parts.Count;
        return parts.SelectMany(p => p).ToArray();
    }

    private static byte[] ValidFrame(Random random)
    {
        var route = Routes[random.Next(Routes.Length)];
        var roll = random.Next(10);
        // A bare header of length 9 is valid: an empty body decodes to a message with default
        // values, as an error for code 1 and as an envelope otherwise.
        if (roll == 0)
            return TestFrames.Raw(9, route, (byte)random.Next(3), []);
        if (roll == 1)
            return TestFrames.Body(route, 1, new ErrMsg { Code = random.Next(600), Description = "e" + random.Next() }.ToByteArray());
        var inner = new byte[random.Next(0, 64)];
        random.NextBytes(inner);
        IMessage body = route == 1001 ? TestFrames.Pose("p" + random.Next()) : new Envelope { Body = ByteString.CopyFrom(inner) };
        var frame = TestFrames.Reply(route, body);
        // Codes 0 and 2 are both read as data; only 1 marks an error.
        frame[8] = (byte)(random.Next(4) == 0 ? 2 : 0);
        return frame;
    }

    private static byte[] Mutation(Random random)
    {
        var frame = ValidFrame(random);
        switch (random.Next(6))
        {
            case 0: // flipped bytes anywhere
                // Two flips can hit the same bit and cancel out, so the frame may still be valid;
                // Expect judges the bytes and not the intent.
                for (var i = random.Next(1, 4); i > 0; i--)
                    frame[random.Next(frame.Length)] ^= (byte)(1 << random.Next(8));
                return frame;
            case 1: // a length that lies
                // Values under 9 stop the reader. Others move the frame boundary, so that the next
                // header is read from the middle of a body or the body swallows part of the next
                // frame.
                BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)random.Next(0, 64));
                return frame;
            case 2: // a huge length
                BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)random.NextInt64(16 * 1024 * 1024, uint.MaxValue + 1L));
                return frame;
            case 3: // cut short
                // The missing tail is filled by the bytes of any frames that follow, which is why
                // Expect must work on the joined stream.
                return frame[..random.Next(frame.Length)];
            case 4: // garbage
                var garbage = new byte[random.Next(1, 200)];
                random.NextBytes(garbage);
                return garbage;
            default: // body replaced by garbage under a true length
                var body = new byte[random.Next(1, 100)];
                random.NextBytes(body);
                return TestFrames.Body(Routes[random.Next(Routes.Length)], (byte)random.Next(3), body);
        }
    }

    /// <summary>What a reader that reads whole frames, skips refused routes and stops at the first unreadable thing publishes.</summary>
    private static (List<byte[]> Frames, int ServerErrors) Expect(byte[] stream)
    {
        var frames = new List<byte[]>();
        var errors = 0;
        var position = 0;
        while (stream.Length - position >= 9)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(position));
            var route = BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(position + 4));
            var code = stream[position + 8];
            // Adding an int and a uint gives a long, so a length near 4 GiB cannot wrap around and
            // pass the last test.
            if (length < 9 || length > 16 * 1024 * 1024 || position + length > stream.Length)
                break;
            var frame = stream[position..(position + (int)length)];
            position += (int)length;
            // The position has already moved past the body, so a refused frame is skipped whole,
            // whatever its code and even if its body would not decode.
            if (route > int.MaxValue)
                continue;
            try
            {
                if (code == 1)
                {
                    ErrMsg.Parser.ParseFrom(frame.AsSpan(9));
                    errors++;
                }
                else
                {
                    Envelope.Parser.ParseFrom(frame.AsSpan(9));
                    frames.Add(frame);
                }
            }
            catch (Exception)
            {
                // A body that does not decode ends the reading, and nothing behind it counts.
                break;
            }
        }

        return (frames, errors);
    }
}
