using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace TeloVarin.Client.Tests.Network;

/// <summary>A scriptable peer on a loopback port chosen by the system.</summary>
public sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackServer() => _listener.Start();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<ScriptedPeer> AcceptAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var socket = await _listener.AcceptSocketAsync(timeout.Token);
        socket.NoDelay = true;
        return new ScriptedPeer(socket);
    }

    /// <summary>A port on which nothing listens (taken, then released).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose() => _listener.Stop();
}

/// <summary>One accepted connection: reads frames, writes any bytes in chosen pieces, closes or resets.</summary>
public sealed class ScriptedPeer(Socket socket) : IDisposable
{
    public Socket Socket { get; } = socket;

    public async Task<ReceivedFrame> ReadFrameAsync()
    {
        var header = await ReadExactAsync(9);
        var length = BinaryPrimitives.ReadUInt32BigEndian(header);
        var body = await ReadExactAsync((int)length - 9);
        return new ReceivedFrame(length, BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4)), header[8], body,
            [.. header, .. body]);
    }

    public async Task<byte[]> ReadExactAsync(int count)
    {
        var buffer = new byte[count];
        using var timeout = new CancellationTokenSource(LoopbackServer.Patience);
        var read = 0;
        while (read < count)
        {
            var n = await Socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, timeout.Token);
            if (n == 0)
                throw new EndOfStreamException($"the client closed after {read} of {count} bytes");
            read += n;
        }

        return buffer;
    }

    /// <summary>Waits until the client closes its side; true when it did within the patience.</summary>
    public async Task<bool> ClientClosedAsync()
    {
        var sink = new byte[4096];
        using var timeout = new CancellationTokenSource(LoopbackServer.Patience);
        try
        {
            while (await Socket.ReceiveAsync(sink, SocketFlags.None, timeout.Token) > 0)
            {
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public async Task WriteAsync(byte[] bytes)
    {
        var sent = 0;
        while (sent < bytes.Length)
            sent += await Socket.SendAsync(bytes.AsMemory(sent), SocketFlags.None);
    }

    /// <summary>Writes the bytes in pieces that end at <paramref name="cuts"/>, pausing between pieces.</summary>
    public Task WriteInPiecesAsync(byte[] bytes, params int[] cuts) => WriteInPiecesAsync(bytes, TimeSpan.FromMilliseconds(15), cuts);

    public async Task WriteInPiecesAsync(byte[] bytes, TimeSpan pause, params int[] cuts)
    {
        var start = 0;
        foreach (var end in cuts.Append(bytes.Length))
        {
            await WriteAsync(bytes[start..end]);
            start = end;
            await Task.Delay(pause);
        }
    }

    /// <summary>Ends what this side sends (FIN) and goes on reading.</summary>
    public void EndStream() => Socket.Shutdown(SocketShutdown.Send);

    /// <summary>Ends the stream in an orderly way (FIN).</summary>
    public void Close()
    {
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }

        Socket.Close();
    }

    /// <summary>Aborts the connection (RST).</summary>
    public void Reset()
    {
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose() => Socket.Dispose();
}

public sealed record ReceivedFrame(uint Length, uint Route, byte Code, byte[] Body, byte[] Bytes);
