using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using TeloVarin.DevServer.Routing;

namespace TeloVarin.DevServer.Net;

/// <summary>Accepts protocol connections on one loopback port.</summary>
internal sealed class TcpFrontEnd : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Router _router;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, byte> _connections = new();
    private Task? _acceptLoop;

    public TcpFrontEnd(int port, Router router)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _router = router;
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoopAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            var connection = new ClientConnection(socket, _router);
            var run = Task.Run(() => connection.RunAsync(_stop.Token));
            _connections.TryAdd(run, 0);
            _ = run.ContinueWith(t => _connections.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_connections.Keys).ConfigureAwait(false);
        _stop.Dispose();
    }
}
