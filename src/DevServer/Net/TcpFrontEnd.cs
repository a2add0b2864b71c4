using System.Net.Sockets;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Net;

/// <summary>Accepts protocol connections on one loopback port, up to the server's cap on open connections.</summary>
internal sealed class TcpFrontEnd : IAsyncDisposable
{
    public const string FullText = "服务器连接数已满，请稍后再试";

    private static readonly TimeSpan RefusalPatience = TimeSpan.FromSeconds(2);

    private readonly LoopbackAcceptor _acceptor;
    private readonly Router _router;
    private readonly bool _testPort;

    public TcpFrontEnd(int port, Router router, Action<string> log, bool testPort = false)
    {
        _router = router;
        _testPort = testPort;
        _acceptor = new LoopbackAcceptor(port, ServeAsync, log);
    }

    public int Port => _acceptor.Port;

    public void Start() => _acceptor.Start();

    public ValueTask DisposeAsync() => _acceptor.DisposeAsync();

    private async Task ServeAsync(Socket socket, CancellationToken stop)
    {
        var gate = _router.Server.Connections;
        if (!gate.TryEnter())
        {
            await RefuseAsync(socket).ConfigureAwait(false);
            return;
        }
        try
        {
            await new ClientConnection(socket, _router, _testPort).RunAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            gate.Leave();
        }
    }

    /// <summary>Tells the peer why, without reading anything from it, and closes.</summary>
    private static async Task RefuseAsync(Socket socket)
    {
        using (socket)
        {
            using var patience = new CancellationTokenSource(RefusalPatience);
            try
            {
                await socket.SendAsync(Envelope.ErrorFrame(0, ErrorCodes.ServerInterfaceError, FullText), SocketFlags.None, patience.Token).ConfigureAwait(false);
                socket.Shutdown(SocketShutdown.Send);
                // Whatever the peer already sent is read and dropped: closing with it unread would reset
                // the connection and could take the refusal with it.
                var sink = new byte[4096];
                while (await socket.ReceiveAsync(sink, SocketFlags.None, patience.Token).ConfigureAwait(false) > 0)
                {
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }
}
