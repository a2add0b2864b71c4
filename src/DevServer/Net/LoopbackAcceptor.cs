using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace TeloVarin.DevServer.Net;

/// <summary>Accepts connections on one loopback port and serves each on its own task until disposed.</summary>
internal sealed class LoopbackAcceptor : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<Socket, CancellationToken, Task> _serve;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private Task? _acceptLoop;

    public LoopbackAcceptor(int port, Func<Socket, CancellationToken, Task> serve, Action<string> log)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _serve = serve;
        _log = log;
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
            catch (InvalidOperationException) when (_stop.IsCancellationRequested)
            {
                // The stop came between the loop's check and the accept: the listener is no longer listening.
                return;
            }
            var run = Task.Run(() => ServeOneAsync(socket));
            _running.TryAdd(run, 0);
            _ = run.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
        }
    }

    private async Task ServeOneAsync(Socket socket)
    {
        try
        {
            await _serve(socket, _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // One connection's failure must neither reach the others nor the server's stop.
            _log($"connection ended by {e.GetType().Name}: {e.Message}");
            socket.Dispose();
        }
    }

    /// <summary>Stops accepting, cancels every connection and waits for them to end.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _listener.Stop();
        if (_acceptLoop is not null)
            await _acceptLoop.ConfigureAwait(false);
        await Task.WhenAll(_running.Keys).ConfigureAwait(false);
    }
}
