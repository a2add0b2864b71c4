/*
 * Checks how frames are written and read back from a stream. A frame is a 9-byte header, made of
 * total length, route and code, followed by the body. The first class uses streams whose content
 * is fixed from the start, to check order, limits and cut-off data. The second uses FeedStream,
 * where the test decides when bytes arrive, to check how much memory the reader holds and when it
 * gives up waiting. There the usual order is to start a read, feed bytes, wait for DrainedAsync,
 * and then look at the reader or move the clock.
 */
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Tests.Framing;

public class FrameReaderTests
{
    /// <summary>Hands out at most one byte per read, like a connection that delivers a frame in many segments.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// The slice keeps a read into an empty buffer empty, instead of asking for a byte that has
        /// no room.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(1, buffer.Length)], cancellationToken);
    }

    [Fact]
    public void Encode_writes_big_endian_total_length_route_and_code()
    {
        // Route 101 with the parameterless envelope: the 19-byte frame the app sends.
        byte[] envelope = [0x0A, 0x05, 0x31, 0x2E, 0x30, 0x2E, 0x30, 0x1A, 0x01, 0x30];
        var frame = Frame.Encode(101, 0, envelope);
        // The length counts the header too: 9 + 10 = 19, or 0x13. Route 101 is 0x65.
        Assert.Equal([0, 0, 0, 0x13, 0, 0, 0, 0x65, 0, .. envelope], frame);
    }

    [Fact]
    public async Task Frames_split_into_single_bytes_and_joined_in_one_write_read_back_in_order()
    {
        var one = Frame.Encode(2000, 0, [1, 2, 3]);
        var empty = Frame.Encode(100, 2, []);
        var reader = new FrameReader(new TrickleStream([.. one, .. empty]));

        var first = await reader.ReadAsync();
        var second = await reader.ReadAsync();
        var end = await reader.ReadAsync();

        Assert.Equal((FrameReadStatus.Frame, 2000u, (byte)0), (first.Status, first.Frame.Route, first.Frame.Code));
        // The first body is looked at after two more reads, so a returned body must stay intact
        // while the reader goes on.
        Assert.Equal([1, 2, 3], first.Frame.Body.ToArray());
        Assert.Equal((FrameReadStatus.Frame, 100u, (byte)2, 0), (second.Status, second.Frame.Route, second.Frame.Code, second.Frame.Body.Length));
        Assert.Equal(FrameReadStatus.EndOfStream, end.Status);
    }

    /// <summary>
    /// Total lengths below the 9 header bytes are bad, and the largest uint must count as too large
    /// instead of turning negative. The stream ends after the header, so a reader that went on to
    /// the body would report the end of the stream instead.
    /// </summary>
    [Theory]
    [InlineData(0u, "BadLength")]
    [InlineData(8u, "BadLength")]
    [InlineData(9u + 16 * 1024 * 1024 + 1, "TooLarge")]
    [InlineData(uint.MaxValue, "TooLarge")]
    public async Task Lengths_that_cannot_be_honoured_are_reported_without_reading_a_body(uint length, string expected)
    {
        byte[] header = [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0, 0, 0, 100, 0];
        var result = await new FrameReader(new MemoryStream(header)).ReadAsync();
        Assert.Equal(Enum.Parse<FrameReadStatus>(expected), result.Status);
    }

    [Fact]
    public async Task A_body_of_exactly_the_limit_is_accepted()
    {
        var frame = Frame.Encode(100, 0, new byte[Frame.MaxBodySize]);
        var result = await new FrameReader(new MemoryStream(frame)).ReadAsync();
        Assert.Equal(FrameReadStatus.Frame, result.Status);
        Assert.Equal(Frame.MaxBodySize, result.Frame.Body.Length);
    }

    [Fact]
    public async Task A_frame_cut_short_by_the_peer_is_the_end_of_the_stream()
    {
        var frame = Frame.Encode(100, 0, [1, 2, 3, 4]);
        // The last two body bytes are missing; the partial body must not be handed out as a frame.
        var result = await new FrameReader(new MemoryStream(frame[..^2])).ReadAsync();
        Assert.Equal(FrameReadStatus.EndOfStream, result.Status);
    }
}

public class FrameReaderHoldingTests
{
    /// <summary>A connection fed by the test: reads wait until bytes are written or the read is cancelled.</summary>
    private sealed class FeedStream : Stream
    {
        private readonly System.Threading.Channels.Channel<byte[]> _chunks = System.Threading.Channels.Channel.CreateUnbounded<byte[]>();
        /// <summary>
        /// The chunk being handed out and how much of it is gone. A new chunk is taken when the two
        /// meet, so chunks are never merged in one read.
        /// </summary>
        private byte[] _current = [];
        private int _offset;
        /// <summary>
        /// Chunks fed by the test and chunks taken by the reader. They are touched from both sides,
        /// hence the interlocked and volatile access.
        /// </summary>
        private int _fed, _taken;
        private volatile bool _waiting;

        public void Feed(byte[] bytes)
        {
            // Counted before the chunk is written, so _taken cannot run ahead of _fed. An empty
            // chunk would make a read return 0, which means end of stream.
            Interlocked.Increment(ref _fed);
            _chunks.Writer.TryWrite(bytes);
        }

        /// <summary>Returns once the reader has taken everything fed so far and is waiting for more.</summary>
        public async Task DrainedAsync()
        {
            // Real time, not the tests' fake clock: it is there to stop a hanging test.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            // Waiting alone is not enough, because the flag can still be up from before the latest
            // Feed. The counts show that this chunk was taken, and the offset shows that all of it
            // was handed out.
            while (!(_waiting && Volatile.Read(ref _taken) == Volatile.Read(ref _fed) && _offset == _current.Length))
            {
                Assert.True(DateTime.UtcNow < deadline, "the reader never came back for more");
                await Task.Yield();
            }
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_offset == _current.Length)
            {
                _waiting = true;
                _current = await _chunks.Reader.ReadAsync(cancellationToken);
                _waiting = false;
                Interlocked.Increment(ref _taken);
                _offset = 0;
            }
            int n = Math.Min(buffer.Length, _current.Length - _offset);
            _current.AsMemory(_offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// A header that announces bodyLength bytes without supplying them, for tests that hold the
    /// body back or feed it in pieces.
    /// </summary>
    private static byte[] Header(int bodyLength, uint route = 100)
    {
        var header = new byte[Frame.HeaderSize];
        Frame.WriteHeader(header, route, 0, bodyLength);
        return header;
    }

    [Fact]
    public async Task An_announced_length_costs_nothing_until_its_bytes_arrive()
    {
        var feed = new FeedStream();
        // A budget that cannot run out here; it is used to read how much the reader has booked.
        var budget = new ByteBudget(long.MaxValue);
        using var reader = new FrameReader(feed, serverBudget: budget);
        feed.Feed([.. Header(Frame.MaxBodySize), .. new byte[100]]);

        var pending = reader.ReadAsync();
        await feed.DrainedAsync();
        Assert.False(pending.IsCompleted);
        // 109 bytes have come, the header and 100 of the body. They fit the starting buffer, so
        // nothing extra is held however large the announced length is.
        Assert.Equal((0, 0L), (reader.HeldBeyondStart, budget.Used));

        // As the body arrives the buffer grows, never beyond twice what has come.
        feed.Feed(new byte[1024 * 1024]);
        await feed.DrainedAsync();
        // What has come by now is 1 MiB plus the first 109 bytes, and the upper bound is twice
        // that sum.
        Assert.InRange(reader.HeldBeyondStart, 1, 2 * (1024 * 1024 + 109));
        Assert.Equal(reader.HeldBeyondStart, budget.Used);
        // The rest of the body: the announced size less the 100 bytes and the 1 MiB already fed.
        feed.Feed(new byte[Frame.MaxBodySize - 100 - 1024 * 1024]);
        Assert.Equal(Frame.MaxBodySize, (await pending).Frame.Body.Length);

        // Once handled, a small frame brings the buffer back and the budget gets its bytes back.
        feed.Feed(Frame.Encode(100, 0, [1, 2, 3]));
        var small = await reader.ReadAsync();
        Assert.Equal([1, 2, 3], small.Frame.Body.ToArray());
        Assert.Equal((0, 0L), (reader.HeldBeyondStart, budget.Used));
    }

    /// <summary>
    /// A body of 100,000 bytes is over the 64 KiB cap (65,536) and well under the 1 MiB one.
    /// Swapping the two caps between the rows makes each of them the cause of the refusal in turn.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, 1024 * 1024, 100_000)]        // the server's budget runs out
    [InlineData(1024 * 1024, 64 * 1024, 100_000)]        // the connection's own cap
    public async Task A_frame_that_would_pass_a_cap_is_refused_and_its_bytes_given_back(long perServer, int perConnection, int bodyLength)
    {
        var budget = new ByteBudget(perServer);
        var limits = new FrameLimits { MaxHeldPerServer = perServer, MaxHeldPerConnection = perConnection };
        var frame = Frame.Encode(2000, 0, new byte[bodyLength]);
        FrameReadResult result;
        using (var reader = new FrameReader(new MemoryStream(frame), limits, budget))
            result = await reader.ReadAsync();
        // The header was read before the refusal, so the result can still name the route.
        Assert.Equal((FrameReadStatus.OverBudget, 2000u), (result.Status, result.Header.Route));
        // Checked after the reader is disposed, so nothing it booked may be left in the shared
        // budget.
        Assert.Equal(0, budget.Used);
    }

    [Fact]
    public async Task Silence_in_the_middle_of_a_frame_ends_it_after_the_idle_time_and_not_before()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var feed = new FeedStream();
        using var reader = new FrameReader(feed, new FrameLimits { IdleMidFrame = TimeSpan.FromSeconds(30) }, clock: clock);

        // Silence between whole frames is no fault.
        var first = reader.ReadAsync().AsTask();
        clock.Advance(TimeSpan.FromMinutes(5));
        // One whole frame and the first 5 of the next header's 9 bytes arrive together, so the
        // second read starts in the middle of a frame.
        feed.Feed([.. Frame.Encode(100, 0, [7]), .. Header(10, route: 2001)[..5]]);
        Assert.Equal(FrameReadStatus.Frame, (await first).Status);

        var second = reader.ReadAsync().AsTask();
        clock.Advance(TimeSpan.FromSeconds(29));
        feed.Feed(Header(10, route: 2001)[5..]);    // progress starts the wait again
        // The reader must have taken the new bytes before the clock moves, or the next 29 seconds
        // would be added to the first 29 and pass the limit.
        await feed.DrainedAsync();
        clock.Advance(TimeSpan.FromSeconds(29));
        // 58 seconds have gone by since the frame began, but no single gap reached 30, so the
        // frame is still accepted.
        feed.Feed(new byte[10]);
        Assert.Equal((FrameReadStatus.Frame, 2001u), ((await second).Status, (await second).Frame.Route));

        var third = reader.ReadAsync().AsTask();
        feed.Feed(Header(10, route: 2004)[..3]);
        await feed.DrainedAsync();
        // Exactly the idle time is already enough to end the frame.
        clock.Advance(TimeSpan.FromSeconds(30));
        // This limit runs on real time, so a reader that never gives up fails the test instead of
        // hanging it.
        var idle = await third.WaitAsync(TimeSpan.FromSeconds(10));
        // The route starts at the fifth header byte and 3 bytes came, so it is reported as 0 and
        // not as 2004.
        Assert.Equal((FrameReadStatus.Idle, 0u), (idle.Status, idle.Header.Route)); // too little came to name a route
    }
}
