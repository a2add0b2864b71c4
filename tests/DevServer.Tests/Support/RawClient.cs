using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Support;

/// <summary>A received frame, as bytes off the wire.</summary>
internal sealed record RawFrame(uint Route, byte Code, byte[] Body)
{
    public T Reply<T>(MessageParser<T> parser) where T : IMessage<T>
    {
        Assert.True(Code == Frame.CodeData, $"expected a data frame on route {Route}, got code {Code}" + (Code == 1 ? ": " + ErrMsg.Parser.ParseFrom(Body) : ""));
        return parser.ParseFrom(DataPackage.Parser.ParseFrom(Body).Body);
    }

    public ErrMsg Error()
    {
        Assert.True(Code == Frame.CodeError, $"expected an error frame on route {Route}, got code {Code}");
        return ErrMsg.Parser.ParseFrom(Body);
    }
}

/// <summary>A protocol peer that speaks raw frames, independent of the client's code.</summary>
internal sealed class RawClient : IAsyncDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    private static readonly byte[] NullBody = "0"u8.ToArray();

    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    private RawClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public string Token { get; set; } = "";

    public static async Task<RawClient> ConnectAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return new RawClient(tcp);
    }

    public static byte[] FrameBytes(uint route, byte[] envelope, byte code = 0)
    {
        var bytes = new byte[9 + envelope.Length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, (uint)bytes.Length);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), route);
        bytes[8] = code;
        envelope.CopyTo(bytes, 9);
        return bytes;
    }

    public static byte[] EnvelopeBytes(IMessage? message, string token) =>
        new DataPackage
        {
            Version = "1.0.0",
            Token = token,
            Body = ByteString.CopyFrom(message is null ? NullBody : message.ToByteArray()),
        }.ToByteArray();

    /// <summary>Sends a request the way the app does: envelope with version, token when asked, body or "0".</summary>
    public Task SendAsync(uint route, IMessage? message = null, bool withToken = false) =>
        SendRawAsync(FrameBytes(route, EnvelopeBytes(message, withToken ? Token : "")));

    public async Task SendRawAsync(byte[] bytes)
    {
        await _stream.WriteAsync(bytes);
        await _stream.FlushAsync();
    }

    /// <summary>The next frame; fails the test when none arrives in time or the server closes.</summary>
    public async Task<RawFrame> ReadAsync()
    {
        var frame = await TryReadAsync();
        Assert.True(frame is not null, "the server closed the connection");
        return frame;
    }

    /// <summary>The next frame, or null when the server closes the connection.</summary>
    public async Task<RawFrame?> TryReadAsync()
    {
        using var timeout = new CancellationTokenSource(ReadTimeout);
        var header = new byte[9];
        int got = await _stream.ReadAtLeastAsync(header, 9, throwOnEndOfStream: false, timeout.Token);
        if (got < 9)
            return null;
        uint length = BinaryPrimitives.ReadUInt32BigEndian(header);
        var body = new byte[length - 9];
        await _stream.ReadExactlyAsync(body, timeout.Token);
        return new RawFrame(BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)), header[8], body);
    }

    /// <summary>Sends a request and reads the frame that answers it (the next frame must be on that route).</summary>
    public async Task<RawFrame> AskAsync(uint route, IMessage? message = null, bool withToken = false)
    {
        await SendAsync(route, message, withToken);
        var frame = await ReadAsync();
        Assert.Equal(route, frame.Route);
        return frame;
    }

    public async Task<T> AskAsync<T>(uint route, MessageParser<T> parser, IMessage? message = null, bool withToken = false)
        where T : IMessage<T> => (await AskAsync(route, message, withToken)).Reply(parser);

    /// <summary>
    /// Proves nothing else was queued for this client: a heartbeat's reply must be the very next frame.
    /// Everything the server pushed before it handled the heartbeat would come first.
    /// </summary>
    public async Task ExpectNothingPendingAsync()
    {
        await SendAsync(Routes.HeartBeat, new HeartBeat());
        var next = await ReadAsync();
        Assert.True(next.Route == Routes.HeartBeat, $"expected nothing pending, got a frame on route {next.Route}");
    }

    /// <summary>Waits until the server has handled everything this client sent so far.</summary>
    public Task SyncAsync() => ExpectNothingPendingAsync();

    public async ValueTask DisposeAsync()
    {
        await _stream.DisposeAsync();
        _tcp.Dispose();
    }
}
