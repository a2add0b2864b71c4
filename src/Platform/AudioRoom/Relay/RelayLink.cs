/*
 * Opens a TCP connection and a UDP socket to the same address and port, then carries control
 * messages over the first and datagrams over the second. ConnectAsync returns a link that reads
 * nothing until Start, which leaves the owner time to subscribe to the events. Two background
 * loops then raise Control and Datagram. When the control stream ends or fails, or a control send
 * fails, Close stops both loops and raises Closed; a datagram error does not close the link.
 */
using System.Net;
using System.Net.Sockets;

namespace TeloVarin.Platform.AudioRoom.Relay;

/// <summary>
/// One stay at the relay: the TCP control connection and the UDP socket aimed at the same port.
/// Control frames and datagrams are handed to the owner on the link's own threads; the end of the
/// connection (or a malformed frame) is reported once.
/// </summary>
internal sealed class RelayLink : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly Socket _udp;
    private readonly NetworkStream _stream;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _sendGate = new();
    /// <summary>
    /// 0 while open, 1 from the first Close on; changed by an atomic exchange because either loop's
    /// thread or a sender may get there first.
    /// </summary>
    private int _closed;

    private RelayLink(TcpClient tcp, Socket udp)
    {
        _tcp = tcp;
        _udp = udp;
        _stream = tcp.GetStream();
    }

    public event Action<ControlMessage>? Control;

    public event Action<ReadOnlyMemory<byte>>? Datagram;

    public event Action? Closed;

    public static async Task<RelayLink> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var address = IPAddress.TryParse(host, out var literal)
            ? literal
            : (await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false)).OrderBy(a => a.AddressFamily != AddressFamily.InterNetwork).First();
        var remote = new IPEndPoint(address, port);
        var tcp = new TcpClient(address.AddressFamily) { NoDelay = true };
        Socket? udp = null;
        try
        {
            await tcp.ConnectAsync(remote, cancel).ConfigureAwait(false);
            udp = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            // Connecting a UDP socket only fixes its peer, so sends need no address and datagrams
            // from other endpoints are filtered out.
            udp.Connect(remote);
            return new RelayLink(tcp, udp);
        }
        catch
        {
            udp?.Dispose();
            tcp.Dispose();
            throw;
        }
    }

    public void Start()
    {
        _ = Task.Run(ReadControlAsync);
        new Thread(ReadDatagrams) { IsBackground = true, Name = "relay datagrams" }.Start();
    }

    public void Send(ControlMessage message)
    {
        var frame = message.ToFrame();
        try
        {
            // Keeps frames from concurrent senders from interleaving in the stream.
            lock (_sendGate)
                _stream.Write(frame);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Close();
        }
    }

    public void Send(ReadOnlySpan<byte> datagram)
    {
        try
        {
            _udp.Send(datagram);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A refused datagram (relay gone) shows as a lost control connection.
        }
    }

    private async Task ReadControlAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var message = await ControlMessage.ReadAsync(_stream, _stop.Token).ConfigureAwait(false);
                if (message is null)
                    break;
                Control?.Invoke(message);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or OperationCanceledException or SocketException)
        {
        }
        Close();
    }

    private void ReadDatagrams()
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = _udp.Receive(buffer);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused || e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // An earlier send that was refused can surface here; the socket is still usable,
                // so reading goes on.
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // Handlers get a view of the buffer that the next Receive overwrites, so they must
            // copy whatever they keep.
            Datagram?.Invoke(buffer.AsMemory(0, n));
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _stop.Cancel();
        _tcp.Dispose();
        // Receive takes no cancellation token; disposing the socket is what releases a blocked
        // datagram thread.
        _udp.Dispose();
        Closed?.Invoke();
    }

    public void Dispose()
    {
        // Handlers are dropped before closing, so an owner that disposes the link gets no Closed
        // call for it.
        Control = null;
        Datagram = null;
        Closed = null;
        Close();
    }
}
