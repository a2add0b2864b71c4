using TeloVarin.DevServer.Routing;

namespace TeloVarin.DevServer.Net;

/// <summary>Accepts protocol connections on one loopback port.</summary>
internal sealed class TcpFrontEnd(int port, Router router, Action<string> log) : IAsyncDisposable
{
    private readonly LoopbackAcceptor _acceptor = new(port, (socket, stop) => new ClientConnection(socket, router).RunAsync(stop), log);

    public int Port => _acceptor.Port;

    public void Start() => _acceptor.Start();

    public ValueTask DisposeAsync() => _acceptor.DisposeAsync();
}
