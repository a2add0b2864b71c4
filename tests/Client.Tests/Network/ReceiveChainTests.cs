/*
 * Runs the client's receive chain against a scripted loopback peer and checks what reaches the
 * event bus, what is logged and whether the connection survives. A readable frame is published as
 * raw bytes, as an envelope and, for a known route, as a typed record; an error frame becomes a
 * NetError instead. Recorders subscribe before the peer writes, since a record published earlier
 * would be missed. The tests then drain the frame loop until a record, a heartbeat barrier or the
 * end of the chain shows that the earlier bytes have been dealt with, and only then assert that
 * something did not happen.
 */
using Google.Protobuf;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Platform.Diagnostics;
using zorv.tund.com.protocol;
using NetDataPackage = NetAPI.NetMessage.DataPackage;
using NetNotifyList = NetAPI.NetMessage.NotifyList;

namespace TeloVarin.Client.Tests.Network;

/// <summary>
/// The event bus and the main-thread queue are static, and xUnit does not run tests of one
/// collection in parallel, so these tests cannot take each other's records.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public class ReceiveChainTests
{
    private static readonly byte[] PoseA = TestFrames.Reply(1001, TestFrames.Pose("a"));
    private static readonly byte[] PoseB = TestFrames.Reply(1001, TestFrames.Pose("b", 4, 5, 6));

    /// <summary>
    /// Cuts are offsets into PoseA followed by PoseB. The last case, PoseA.Length + 4, parts the
    /// second header between its length and its route. The string only labels the case.
    /// </summary>
    public static TheoryData<string, int[]> Segmentations => new()
    {
        { "both frames in one segment", [] },
        { "header split after 1 and 5 bytes", [1, 5] },
        { "body split byte by byte at its start", [9, 10, 11, 12] },
        { "first frame's last byte with the second frame", [PoseA.Length - 1] },
        { "second header split across segments", [PoseA.Length + 4] },
    };

    [Theory]
    [MemberData(nameof(Segmentations))]
    public async Task Frames_yield_the_same_records_however_they_are_cut(string _, int[] cuts)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var poses = new Recorder<Sprite.Instance>();

        await client.Peer.WriteInPiecesAsync(TestFrames.Concat(PoseA, PoseB), cuts);
        await poses.WaitForAsync(2);

        Assert.Equal([PoseA, PoseB], raw.Records.Select(r => r.rawData));
        Assert.All(envelopes.Records, e => Assert.Equal(ZORVNetAPI.RouteType.SyncSprite, e.routeType));
        Assert.Equal(["a", "b"], poses.Records.Select(p => p.playerID));
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), poses.Records[1].playerPosition);
        Assert.Equal(System.Numerics.Quaternion.Identity, poses.Records[1].playerRotation);
    }

    [Fact]
    public async Task A_body_larger_than_the_socket_buffers_is_read_to_its_end()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var notices = new Recorder<NetNotifyList>();
        var reply = new zorv.tund.com.protocol.NotifyList();
        for (var i = 0; i < 2000; i++)
            reply.List.Add(new Notify { Title = "t" + i, Content = new string('x', 1000) });
        var frame = TestFrames.Reply(90000, reply);
        // 2000 notices with 1000 characters each exceed 2,000,000 bytes before titles and tags are
        // added, yet stay below the 16 MiB limit on a frame.
        Assert.True(frame.Length > 2_000_000);

        var poses = new Recorder<Sprite.Instance>();
        // The pose behind the large frame arrives only if the reader stopped exactly at that
        // frame's last byte.
        await client.Peer.WriteInPiecesAsync(TestFrames.Concat(frame, PoseA), 100_000, 1_500_000);
        await poses.WaitForAsync(1);

        Assert.Equal(2000, Assert.Single(notices.Records).notifyList.Count);
    }

    /// <summary>
    /// Codes 0 and 2 take the same path. Length 9 means a header alone, so there is no body to wait
    /// for.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(2u)]
    public async Task Length_9_is_an_empty_envelope_on_the_frame_route(uint code)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var leaves = new Recorder<TeamLeave>();
        var frame = TestFrames.Raw(9, 3003, (byte)code, []);

        await client.Peer.WriteAsync(frame);
        await HeartbeatBarrier.PassAsync(client.Peer);

        Assert.Equal(frame, Assert.Single(raw.Records).rawData);
        var envelope = Assert.Single(envelopes.Records);
        Assert.Equal(ZORVNetAPI.RouteType.TeamLeave, envelope.routeType);
        Assert.Equal(new zorv.tund.com.protocol.DataPackage(), envelope.dataPackage);
        // A typed record is published even for an empty body, with the protobuf default of false.
        Assert.False(leaves.Records[0].Success);
    }

    [Fact]
    public async Task An_error_frame_with_an_empty_body_is_a_NetError_with_code_0()
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var raw = new Recorder<NetRawData>();
        var errors = new Recorder<NetError>();

        // Frames are read in order, so once the raw record of PoseA is there the error frame
        // before it has been handled. That record is also the only one: an error frame yields no
        // raw record.
        await client.Peer.WriteAsync(TestFrames.Concat(TestFrames.Raw(9, 7, 1, []), PoseA));
        await raw.WaitForAsync(1);

        var error = Assert.Single(errors.Records);
        Assert.Equal("服务器返回错误：\nCode:           [0]\nDescription:    ", error.ex.Message);
        Assert.Equal(0, error.errMsg!.Code);
        Assert.Equal("", error.errMsg.Description);
        Assert.Equal(PoseA, Assert.Single(raw.Records).rawData);
        // This counter stays at 0 although a NetError was published, so it does not count errors
        // reported by the server.
        Assert.Equal(0, client.NetErrorCount);
    }

    [Fact]
    public async Task A_refused_route_is_skipped_with_its_body_and_the_next_frame_is_read()
    {
        using var client = await ClientUnderTest.ConnectAsync(debug: true);
        var raw = new Recorder<NetRawData>();
        // 0x8000_0000 is 2147483648, one more than int.MaxValue and so the smallest refused route.
        // Its body must be consumed too, or the reader would take pose bytes for the next header.
        var refused = TestFrames.Reply(0x8000_0000, TestFrames.Pose("refused"));

        await client.Peer.WriteAsync(TestFrames.Concat(refused, PoseA));
        await raw.WaitForAsync(1);
        await HeartbeatBarrier.PassAsync(client.Peer);

        Assert.Equal(PoseA, Assert.Single(raw.Records).rawData);
        Assert.Contains(client.Lines, l => l.Contains("RouteType不匹配！：2147483648") && l.Contains("数据头原始数据：" + "00-00"));
        Assert.True(client.Api.isAPIConnected);
    }

    [Theory]
    [InlineData(2002u)]
    [InlineData(50003u)]
    public async Task An_undefined_route_publishes_its_envelope_and_nothing_typed(uint route)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var envelopes = new Recorder<NetDataPackage>();
        var errors = new Recorder<NetError>();
        // Subscribed before the write: the pose may arrive before the next line runs.
        var poses = new Recorder<Sprite.Instance>();

        await client.Peer.WriteAsync(TestFrames.Concat(TestFrames.Reply(route, TestFrames.Pose("x")), PoseA));
        // Not the pose: it is published while its envelope is still going round the later subscribers.
        await HeartbeatBarrier.PassAsync(client.Peer);

        Assert.Equal(["a"], poses.Records.Select(p => p.playerID));
        // The envelope keeps the received number as its route even where the enum has no such
        // member, so subscribers must expect undefined values.
        Assert.Equal([(ZORVNetAPI.RouteType)route, ZORVNetAPI.RouteType.SyncSprite], envelopes.Records.Select(e => e.routeType));
        Assert.Empty(errors.Records);
        Assert.Equal(0, client.NetErrorCount);
    }

    /// <summary>
    /// Each case gives the bytes, whether the peer then ends its stream, and a text the log must
    /// contain. The oversized length on a refused route expects the length message, which shows
    /// that the length is checked before the route. In the envelope case 0A 05 announces five bytes
    /// and only one follows; in the error case 08 is a tag without its value. PoseA[..^2] has lost
    /// two of its PoseA.Length - 9 body bytes, so PoseA.Length - 11 were read.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> Unreadable => new()
    {
        { "length 0", TestFrames.Raw(0, 1001, 0, []), false, "数据头记录数据长度错误" },
        { "length 8", TestFrames.Raw(8, 1001, 0, []), false, "数据头记录数据长度错误" },
        { "length above 16 MiB", TestFrames.Raw(16 * 1024 * 1024 + 1, 1001, 0, [1, 2, 3]), false, "数据头记录数据长度错误" },
        { "length 4 GiB on a refused route", TestFrames.Raw(uint.MaxValue, uint.MaxValue, 0, []), false, "数据头记录数据长度错误" },
        { "envelope that does not decode", TestFrames.Body(1001, 0, [0x0A, 0x05, 0x31]), false, "datapackage无法转换，将关闭TCP连接。" },
        { "error body that does not decode", TestFrames.Body(0, 1, [0x08]), false, "错误消息无法转换，将关闭TCP连接。" },
        { "peer ends the stream inside a header", [0, 0, 0], true, "数据头长度不足！：3" },
        { "peer ends the stream inside a body", PoseA[..^2], true, "已读取流[" + (PoseA.Length - 11) + "]" },
        { "peer ends the stream between frames", PoseA, true, "服务器已断开连接" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task What_cannot_be_read_closes_the_connection_and_publishes_nothing_of_it(string _, byte[] bytes, bool thenEnd,
        string logged)
    {
        using var client = await ClientUnderTest.ConnectAsync(debug: true);
        // Taken while the connection is open, so that the later wait is for this connection's
        // chain whatever closing does to the property.
        var chain = client.Api.receiveTaskAPI!;
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var errors = new Recorder<NetError>();

        if (thenEnd)
        {
            await client.Peer.WriteAsync(bytes);
            client.Peer.EndStream();
        }
        else
        {
            // A readable frame follows the bad bytes to show that the client gives up on the
            // stream and does not look for the next good frame.
            await client.Peer.WriteAsync(TestFrames.Concat(bytes, PoseA));
        }

        Assert.True(await client.Peer.ClientClosedAsync());
        await FrameLoop.UntilAsync(() => !client.Api.isAPIConnected, "the client to close");
        // The closed connection alone does not prove that the queue is empty. Waiting for the
        // chain and draining once more lets a wrongly published record show up before the counts
        // are checked.
        await FrameLoop.AfterEndAsync(chain);

        // Only the case that ends between frames sends a complete PoseA, and that one must still
        // be published: 1 record there, 0 in the others.
        var whole = bytes.AsSpan().SequenceEqual(PoseA) ? 1 : 0;
        Assert.Equal(whole, raw.Count);
        Assert.Equal(whole, envelopes.Count);
        Assert.Empty(errors.Records);
        Assert.Contains(client.Lines, l => l.Contains(logged) && l.Contains("已关闭TCP连接..."));
        Assert.Equal(0, client.NetErrorCount);
        // Losing the connection leaves the client initialised; isInit and isAPIConnected are
        // separate states.
        Assert.True(client.Api.isInit);
    }

    /// <summary>
    /// An orderly end (FIN) and an abort (RST) surface differently in a socket read, but must leave
    /// the client in the same state.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_peer_that_goes_away_ends_the_chain_and_the_connection(bool reset)
    {
        using var client = await ClientUnderTest.ConnectAsync();
        var chain = client.Api.receiveTaskAPI!;

        if (reset)
            client.Peer.Reset();
        else
            client.Peer.Close();

        await FrameLoop.UntilAsync(() => !client.Api.isAPIConnected && chain.IsCompleted, "the chain to end");
        Assert.True(client.Api.isInit);
        Assert.Equal(0, client.NetErrorCount);
    }

    [Fact]
    public async Task Close_during_the_wait_ends_the_chain_silently()
    {
        using var client = await ClientUnderTest.ConnectAsync(debug: true);
        var raw = new Recorder<NetRawData>();
        var chain = client.Api.receiveTaskAPI!;
        // Five of the nine header bytes leave the chain waiting inside a header read, and the
        // short settling gives it time to get there before Close.
        await client.Peer.WriteAsync(PoseA[..5]);
        await FrameLoop.SettleAsync(2);
        var exceptions = 0;
        void Count(LogMessage m)
        {
            // Other test classes may log at the same time; only failures of a socket read are this chain's.
            if (m.Kind == LogKind.Exception && (m.Text.Contains("Socket") || m.Text.Contains("Disposed") || m.Text.Contains("Cancel")))
                Interlocked.Increment(ref exceptions);
        }

        // The log event is static, so the handler has to be removed in the finally block or it
        // would go on counting during later tests.
        Log.MessageLogged += Count;
        try
        {
            client.Api.Close();
            await chain.WaitAsync(LoopbackServer.Patience);
            // The rest of the frame is sent only after the chain has ended; had anything still
            // been reading, it would now complete PoseA and publish it.
            await client.Peer.WriteAsync(PoseA[5..]);
            await FrameLoop.AfterEndAsync(chain);
        }
        finally
        {
            Log.MessageLogged -= Count;
        }

        Assert.Empty(raw.Records);
        Assert.Equal(0, exceptions);
        // A deliberate Close must not be reported like a failure: neither the marker of a failed
        // header wait nor the short-header message may appear, although only 5 bytes had come.
        Assert.DoesNotContain(client.Lines, l => l.Contains("[EXoutput]") || l.Contains("数据头长度不足"));
    }

    [Fact]
    public async Task Hand_off_off_publishes_everything_on_the_reading_thread_at_once()
    {
        using var client = await ClientUnderTest.ConnectAsync(handOff: false);
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var poses = new Recorder<Sprite.Instance>();

        await client.Peer.WriteAsync(PoseA);
        await HeartbeatBarrier.PassAsync(client.Peer);

        // The barrier runs drains all the time, so InDrain being false shows that the records came
        // straight from the reader and not from the queue. The single thread id shows that all
        // three were published by one thread.
        var deliveries = new[] { raw.Deliveries[0].InDrain, envelopes.Deliveries[0].InDrain, poses.Deliveries[0].InDrain };
        Assert.All(deliveries, Assert.False);
        Assert.Single(new[] { raw.Deliveries[0].ThreadId, envelopes.Deliveries[0].ThreadId, poses.Deliveries[0].ThreadId }.Distinct());
    }

    [Fact]
    public async Task Hand_off_on_publishes_the_envelope_at_one_drain_and_its_record_at_the_next()
    {
        using var client = await ClientUnderTest.ConnectAsync(handOff: true);
        var raw = new Recorder<NetRawData>();
        var envelopes = new Recorder<NetDataPackage>();
        var poses = new Recorder<Sprite.Instance>();

        await client.Peer.WriteAsync(PoseA);
        await poses.WaitForAsync(1);

        var rawDelivery = Assert.Single(raw.Deliveries);
        Assert.True(rawDelivery.InDrain);
        Assert.Equal(rawDelivery.DrainNumber, Assert.Single(envelopes.Deliveries).DrainNumber);
        var pose = Assert.Single(poses.Deliveries);
        Assert.True(pose.InDrain);
        // The typed record is queued while the envelope is being published, so it has to wait for
        // another drain: with raw frame and envelope at drain 7, the pose comes at drain 8.
        Assert.Equal(rawDelivery.DrainNumber + 1, pose.DrainNumber);
    }

    /// <summary>
    /// The last value says whether the log must carry the [EXoutput] marker. The failing subscriber
    /// is added inside the delegate, after the client has connected and just before the frames are
    /// written.
    /// </summary>
    public static TheoryData<string, Func<ScriptedPeer, Task>, string, bool> ChainFailures => new()
    {
        { "peer resets while the chain waits for a header", peer => { peer.Reset(); return Task.CompletedTask; }, "SocketException", true },
        {
            "a subscriber fails with the hand-off off", peer =>
            {
                NetEventBus.Subscribe<NetRawData>(_ => throw new InvalidOperationException("subscriber fault"), false);
                return peer.WriteAsync(TestFrames.Concat(PoseA, PoseB));
            },
            "subscriber fault", false
        },
    };

    [Theory]
    [MemberData(nameof(ChainFailures))]
    public async Task A_failure_ends_the_chain_and_closes_and_only_a_failed_header_wait_is_marked(string _, Func<ScriptedPeer, Task> fail,
        string logged, bool marked)
    {
        // With the hand-off off, subscribers run on the reading thread, which is how an exception
        // thrown by one can reach the chain and end it.
        using var client = await ClientUnderTest.ConnectAsync(handOff: false, debug: true);
        var chain = client.Api.receiveTaskAPI!;

        await fail(client.Peer);

        await FrameLoop.UntilAsync(() => !client.Api.isAPIConnected && chain.IsCompleted, "the chain to end");
        await FrameLoop.AfterEndAsync(chain);
        Assert.Contains(client.Lines, l => l.Contains(logged));
        // Checked in both directions: the marker must be there for the failed header wait and
        // absent for the subscriber fault.
        Assert.Equal(marked, client.Lines.Any(l => l.Contains("[EXoutput]")));
    }
}
