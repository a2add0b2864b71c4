using System.Net.Sockets;
using System.Threading.Channels;
using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Net;

/// <summary>
/// One client: reads frames strictly in order and hands them to the router; frames to send go
/// through a queue drained by one writer, so frames never interleave and senders never block.
/// </summary>
internal sealed class ClientConnection : IPeer, IAsyncDisposable
{
    public const string IdleText = "数据帧接收超时";
    public const string BusyText = "服务器繁忙，请稍后重试";

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly Router _router;
    private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new() { SingleReader = true });
    private readonly Channel<(byte[] Frame, long Due)>? _delayedOut;
    private readonly DelayedDirection? _inDelay;
    private readonly DelayedDirection? _outDelay;
    private readonly CancellationTokenSource _stop = new();
    private long _queuedBytes;
    private string? _userId;

    public ClientConnection(Socket socket, Router router, bool onTestPort = false)
    {
        OnTestPort = onTestPort;
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _router = router;
        Address = (socket.RemoteEndPoint as System.Net.IPEndPoint)?.Address ?? System.Net.IPAddress.None;
        SignInBudget = new SignInBudget(router.Server.SignInLimits, router.Server.Clock);
        if (router.Server.LinkDelay is { } delay)
        {
            _inDelay = new DelayedDirection(delay);
            _outDelay = new DelayedDirection(delay);
            _delayedOut = Channel.CreateUnbounded<(byte[], long)>(new() { SingleReader = true });
        }
    }

    /// <summary>Whether the peer came in on the test port.</summary>
    public bool OnTestPort { get; }

    /// <summary>Where the peer connects from; budgets are kept per address as well as per connection.</summary>
    public System.Net.IPAddress Address { get; }

    /// <summary>This connection's own share of code requests and login attempts.</summary>
    public SignInBudget SignInBudget { get; }

    /// <summary>The user this connection is signed in as (the last valid token seen on it), or null.</summary>
    public string? UserId
    {
        get => Volatile.Read(ref _userId);
        set => Volatile.Write(ref _userId, value);
    }

    /// <summary>Queues the frame; a peer that lets more wait than its share, or than the server has left, is dropped.</summary>
    public void Send(byte[] frame)
    {
        var server = _router.Server;
        bool mine = Interlocked.Add(ref _queuedBytes, frame.Length) <= server.MaxQueuedPerConnection;
        if (!mine || !server.QueuedBytes.TryTake(frame.Length))
        {
            Interlocked.Add(ref _queuedBytes, -frame.Length);
            Drop();
            return;
        }
        bool queued = _delayedOut is null
            ? _outgoing.Writer.TryWrite(frame)
            : _delayedOut.Writer.TryWrite((frame, _outDelay!.DueFor(System.Diagnostics.Stopwatch.GetTimestamp())));
        if (!queued)
            Dequeued(frame);
    }

    /// <summary>Ends a peer that does not keep up: nothing more is queued, and what waits goes back to the server at once.</summary>
    private void Drop()
    {
        _stop.Cancel();
        _outgoing.Writer.TryComplete();
        _delayedOut?.Writer.TryComplete();
        while (_outgoing.Reader.TryRead(out var frame))
            Dequeued(frame);
        while (_delayedOut is not null && _delayedOut.Reader.TryRead(out var held))
            Dequeued(held.Frame);
    }

    private void Dequeued(byte[] frame)
    {
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        _router.Server.QueuedBytes.Give(frame.Length);
    }

    /// <summary>Serves the connection until the peer leaves, a fatal frame arrives or the server stops.</summary>
    public async Task RunAsync(CancellationToken serverStop)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(serverStop, _stop.Token);
        var writer = _delayedOut is null ? WriteLoopAsync(linked.Token) : DelayedWriteLoopAsync(linked.Token);
        try
        {
            await ReadLoopAsync(linked.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _router.Disconnected(this);
            _outgoing.Writer.TryComplete();
            _delayedOut?.Writer.TryComplete();
            try
            {
                // Let queued replies (an error frame before a close, for instance) reach the peer.
                await writer.WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
            }
            await DisposeAsync().ConfigureAwait(false);
        }
    }

    private async Task ReadLoopAsync(CancellationToken cancel)
    {
        var server = _router.Server;
        using var reader = new FrameReader(_stream, server.FrameLimits, server.HeldFrameBytes, server.Clock, cancel);
        while (!cancel.IsCancellationRequested)
        {
            var result = await reader.ReadAsync().ConfigureAwait(false);
            uint route = result.Header.Route;
            switch (result.Status)
            {
                case FrameReadStatus.Frame:
                    if (_inDelay is not null)
                        await DelayedDirection.WaitUntilAsync(_inDelay.DueFor(System.Diagnostics.Stopwatch.GetTimestamp()), cancel).ConfigureAwait(false);
                    // The body lives in the reader's buffer: the router is done with it before the next read.
                    _router.Handle(this, result.Frame);
                    break;
                case FrameReadStatus.TooLarge:
                    Send(Envelope.ErrorFrame(route, ErrorCodes.RequestDataError, "数据帧过大"));
                    return;
                case FrameReadStatus.BadLength:
                    Send(Envelope.ErrorFrame(route, ErrorCodes.RequestDataError, "数据帧长度错误"));
                    return;
                case FrameReadStatus.OverBudget:
                    Send(Envelope.ErrorFrame(route, ErrorCodes.ServerInterfaceError, BusyText));
                    return;
                case FrameReadStatus.Idle:
                    Send(Envelope.ErrorFrame(route, ErrorCodes.RequestDataError, IdleText));
                    return;
                default:
                    return;
            }
        }
    }

    private async Task WriteLoopAsync(CancellationToken cancel)
    {
        var batch = new byte[64 * 1024];
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                int used = 0;
                while (reader.TryRead(out var frame))
                {
                    Dequeued(frame);
                    if (frame.Length > batch.Length - used)
                    {
                        if (used > 0)
                            await _stream.WriteAsync(batch.AsMemory(0, used), cancel).ConfigureAwait(false);
                        used = 0;
                        if (frame.Length > batch.Length)
                        {
                            await _stream.WriteAsync(frame, cancel).ConfigureAwait(false);
                            continue;
                        }
                    }
                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }
                if (used > 0)
                    await _stream.WriteAsync(batch.AsMemory(0, used), cancel).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _stop.Cancel();
        }
    }

    /// <summary>The slow link's writer: each frame goes out alone at its due time.</summary>
    private async Task DelayedWriteLoopAsync(CancellationToken cancel)
    {
        var reader = _delayedOut!.Reader;
        try
        {
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                while (reader.TryRead(out var held))
                {
                    Dequeued(held.Frame);
                    await DelayedDirection.WaitUntilAsync(held.Due, cancel).ConfigureAwait(false);
                    await _stream.WriteAsync(held.Frame, cancel).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            _stop.Cancel();
        }
    }

    public ValueTask DisposeAsync()
    {
        _stream.Dispose();
        Drop();
        return ValueTask.CompletedTask;
    }
}
