using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Tests.Framing;

public class FrameReaderTests
{
    /// <summary>Hands out at most one byte per read, like a connection that delivers a frame in many segments.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(1, buffer.Length)], cancellationToken);
    }

    [Fact]
    public void Encode_writes_big_endian_total_length_route_and_code()
    {
        // Route 101 with the parameterless envelope: the 19-byte frame the app sends.
        byte[] envelope = [0x0A, 0x05, 0x31, 0x2E, 0x30, 0x2E, 0x30, 0x1A, 0x01, 0x30];
        var frame = Frame.Encode(101, 0, envelope);
        Assert.Equal([0, 0, 0, 0x13, 0, 0, 0, 0x65, 0, .. envelope], frame);
    }

    [Fact]
    public async Task Frames_split_into_single_bytes_and_joined_in_one_write_read_back_in_order()
    {
        var one = Frame.Encode(2000, 0, [1, 2, 3]);
        var empty = Frame.Encode(100, 2, []);
        var reader = new FrameReader(new TrickleStream([.. one, .. empty]));

        var first = await reader.ReadAsync(CancellationToken.None);
        var second = await reader.ReadAsync(CancellationToken.None);
        var end = await reader.ReadAsync(CancellationToken.None);

        Assert.Equal((FrameReadStatus.Frame, 2000u, (byte)0), (first.Status, first.Frame.Route, first.Frame.Code));
        Assert.Equal([1, 2, 3], first.Frame.Body.ToArray());
        Assert.Equal((FrameReadStatus.Frame, 100u, (byte)2, 0), (second.Status, second.Frame.Route, second.Frame.Code, second.Frame.Body.Length));
        Assert.Equal(FrameReadStatus.EndOfStream, end.Status);
    }

    [Theory]
    [InlineData(0u, "BadLength")]
    [InlineData(8u, "BadLength")]
    [InlineData(9u + 16 * 1024 * 1024 + 1, "TooLarge")]
    [InlineData(uint.MaxValue, "TooLarge")]
    public async Task Lengths_that_cannot_be_honoured_are_reported_without_reading_a_body(uint length, string expected)
    {
        byte[] header = [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length, 0, 0, 0, 100, 0];
        var result = await new FrameReader(new MemoryStream(header)).ReadAsync(CancellationToken.None);
        Assert.Equal(Enum.Parse<FrameReadStatus>(expected), result.Status);
    }

    [Fact]
    public async Task A_body_of_exactly_the_limit_is_accepted()
    {
        var frame = Frame.Encode(100, 0, new byte[Frame.MaxBodySize]);
        var result = await new FrameReader(new MemoryStream(frame)).ReadAsync(CancellationToken.None);
        Assert.Equal(FrameReadStatus.Frame, result.Status);
        Assert.Equal(Frame.MaxBodySize, result.Frame.Body.Length);
    }

    [Fact]
    public async Task A_frame_cut_short_by_the_peer_is_the_end_of_the_stream()
    {
        var frame = Frame.Encode(100, 0, [1, 2, 3, 4]);
        var result = await new FrameReader(new MemoryStream(frame[..^2])).ReadAsync(CancellationToken.None);
        Assert.Equal(FrameReadStatus.EndOfStream, result.Status);
    }
}
