/*
 * Answers HTTP over raw TCP so that a test decides the exact bytes a client receives. The
 * constructor starts listening and launches the accept loop, which gives an accepted client its
 * own unawaited serving task. That task reads one request head, awaits the handler and then loops
 * on the same socket. The shared cancellation source, cancelled on disposal, is what ends the
 * loops from outside.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TeloVarin.Platform.Tests.Http;

/// <summary>
/// A small HTTP/1.1 server on a loopback port chosen by the system. Each request's path goes to a
/// handler that writes the raw answer; connections are kept open for further requests unless the
/// client asks to close.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _connections;

    public LoopbackHttpServer(Func<string, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>
    /// Readable only after Start has bound the socket; before that the endpoint would still hold
    /// port 0.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>
    /// Counts accepted connections, not requests: two requests sent over one kept-open connection
    /// leave it at 1. The accept loop writes it on another thread, hence the volatile read.
    /// </summary>
    public int Connections => Volatile.Read(ref _connections);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static async Task Answer(Stream s, int status, string reason, byte[] body, CancellationToken ct)
    {
        // The client finds the end of the body by Content-Length, since the connection stays open
        // afterwards.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
        await s.FlushAsync(ct);
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token and stopping the listener both surface as exceptions here,
                // so this is the normal way out of the loop.
                return;
            }

            Interlocked.Increment(ref _connections);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var (path, close) = await ReadHead(stream);
                    if (path is null)
                        return;
                    await _handler(path, stream, _stop.Token);
                    if (close)
                        return;
                }
            }
            catch (Exception)
            {
                // The client went away or the test ended.
            }
        }
    }

    private async Task<(string? path, bool close)> ReadHead(Stream stream)
    {
        // Reading byte by byte stops exactly behind the blank line, so nothing of a following
        // request is swallowed.
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
                return (null, true);
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                break;
        }

        var text = Encoding.ASCII.GetString(bytes.ToArray());
        // The request line "GET /a.bin HTTP/1.1" splits at its spaces, which puts "/a.bin" at
        // index 1.
        var path = text.Split(' ')[1];
        var close = text.Contains("Connection: close", StringComparison.OrdinalIgnoreCase);
        return (path, close);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
