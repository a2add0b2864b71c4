using System.Net;
using System.Net.Sockets;

namespace NetAPI;

/// <summary>
/// One TCP connection with its own stop signal and an ordered sender: frames handed to
/// <see cref="SendAsync"/> go out whole, one after the other, in the order of the calls.
/// </summary>
public sealed class ApiConnection : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Queue<PendingSend> _sendQueue = new();
    private bool _sending;
    private int _closed;

    public ApiConnection(Socket socket)
    {
        Socket = socket;
        try
        {
            RemoteEndPoint = socket.RemoteEndPoint;
        }
        catch (SocketException)
        {
            RemoteEndPoint = null;
        }
    }

    public Socket Socket { get; }

    /// <summary>The peer's address as of connecting; null when the socket did not know it.</summary>
    public EndPoint? RemoteEndPoint { get; }

    /// <summary>Cancelled when the connection is closed; ends every wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Open and, as of its last operation, connected.</summary>
    public bool IsConnected => !IsClosed && Socket.Connected;

    /// <summary>Queues a whole frame; the task ends when the frame has been written or the write failed.</summary>
    public Task SendAsync(byte[] frame)
    {
        var pending = new PendingSend(frame);
        bool startPump;
        lock (_sendQueue)
        {
            if (IsClosed)
                return Task.FromException(new ObjectDisposedException(nameof(ApiConnection), "the connection is closed"));
            _sendQueue.Enqueue(pending);
            startPump = !_sending;
            _sending = true;
        }

        if (startPump)
            _ = Task.Run(PumpAsync);
        return pending.Completion.Task;
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            PendingSend next;
            lock (_sendQueue)
            {
                if (!_sendQueue.TryDequeue(out next!))
                {
                    _sending = false;
                    return;
                }
            }

            try
            {
                var remaining = next.Frame.AsMemory();
                while (!remaining.IsEmpty)
                {
                    var sent = await Socket.SendAsync(remaining, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                    if (sent <= 0)
                        throw new SocketException((int)SocketError.ConnectionReset);
                    remaining = remaining[sent..];
                }

                next.Completion.TrySetResult();
            }
            catch (Exception ex)
            {
                // A frame cut short leaves the stream unframed: nothing more may go out on it.
                next.Completion.TrySetException(ex);
                Close();
                FailQueued(ex);
                return;
            }
        }
    }

    private void FailQueued(Exception cause)
    {
        List<PendingSend> dropped;
        lock (_sendQueue)
        {
            dropped = [.. _sendQueue];
            _sendQueue.Clear();
            _sending = false;
        }

        foreach (var pending in dropped)
            pending.Completion.TrySetException(cause);
    }

    /// <summary>Stops every wait and closes the socket; safe to call more than once, from any thread.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        try
        {
            _stop.Cancel();
        }
        catch (AggregateException)
        {
            // a registration callback failed; the socket is still closed below
        }

        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        Socket.Dispose();
        FailQueued(new ObjectDisposedException(nameof(ApiConnection), "the connection is closed"));
    }

    public void Dispose() => Close();

    private sealed class PendingSend(byte[] frame)
    {
        public byte[] Frame { get; } = frame;

        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
