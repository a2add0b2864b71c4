/*
 * Writes control frames to one TCP client from several threads and closes it once. Send builds the
 * frame before taking the lock, so just the write is serialised, and a failed write closes the
 * connection instead of throwing.
 */
using System.Net.Sockets;

using TeloVarin.Platform.AudioRoom.Relay;

namespace TeloVarin.DevServer.Voice;

/// <summary>A control connection; frames go out whole, one writer at a time.</summary>
internal sealed class RelayConnection(TcpClient client) : IDisposable
{
    private readonly Lock _gate = new();
    private int _closed;

    public NetworkStream Stream { get; } = client.GetStream();

    public bool Closed => Volatile.Read(ref _closed) != 0;

    public void Send(ControlMessage message)
    {
        var frame = message.ToFrame();
        try
        {
            lock (_gate)
                Stream.Write(frame);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Dispose();
        }
    }

    public void Dispose()
    {
        // Of several racing callers, the exchange lets the first through.
        if (Interlocked.Exchange(ref _closed, 1) == 0)
            client.Dispose();
    }
}
