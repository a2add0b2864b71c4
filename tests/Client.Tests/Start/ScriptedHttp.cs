using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TeloVarin.Client.Tests.Start;

/// <summary>How a scripted answer is sent.</summary>
public enum BodyMode
{
    /// <summary>With its length announced.</summary>
    Whole,

    /// <summary>No length: the body ends when the connection does.</summary>
    NoLength,

    /// <summary>A length is announced and half the body sent before the connection closes.</summary>
    Cut,
}

public sealed record HttpAnswer(int Status, byte[] Body, BodyMode Mode = BodyMode.Whole);

/// <summary>A plain HTTP/1.1 server on loopback that answers each path as scripted; unknown paths get 404.</summary>
public sealed class ScriptedHttp : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public ScriptedHttp()
    {
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public ConcurrentDictionary<string, HttpAnswer> Answers { get; } = new(StringComparer.Ordinal);

    /// <summary>Request targets (path and query) in arrival order.</summary>
    public ConcurrentQueue<string> Requested { get; } = new();

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task ServeAsync()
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
                return;
            }

            _ = Task.Run(() => AnswerAsync(client));
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1)
                head.Append((char)buffer[0]);
            var target = Uri.UnescapeDataString(head.ToString().Split(' ')[1]);
            Requested.Enqueue(target);
            var answer = Answers.TryGetValue(target, out var found) ? found : new HttpAnswer(404, "missing"u8.ToArray());
            var header = $"HTTP/1.1 {answer.Status} Scripted\r\nConnection: close\r\n" +
                         (answer.Mode == BodyMode.NoLength ? "" : $"Content-Length: {answer.Body.Length}\r\n") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header));
            await stream.WriteAsync(answer.Mode == BodyMode.Cut ? answer.Body.AsMemory(0, answer.Body.Length / 2) : answer.Body);
            await stream.FlushAsync();
        }
    }
}
