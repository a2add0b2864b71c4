using System.Buffers;
using System.Runtime.CompilerServices;

namespace TeloVarin.DevServer.Wire;

internal enum FrameReadStatus { Frame, EndOfStream, BadLength, TooLarge, OverBudget, Idle }

internal readonly record struct FrameReadResult(FrameReadStatus Status, Frame Frame, FrameHeader Header);

/// <summary>
/// Reads whole frames from a stream, one at a time, refusing lengths it cannot honour. Bytes are kept
/// in one buffer that grows only as they arrive, so an announced length costs nothing until it is
/// sent; a frame's body is valid until the next read.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    /// <summary>Enough for every request the app sends, so small frames never make the buffer grow.</summary>
    public const int StartSize = 4096;

    // Above this the shared pool would round sizes up to the next power of two.
    private const int LargestPooled = 1024 * 1024;

    private readonly Stream _stream;
    private readonly FrameLimits _limits;
    private readonly ByteBudget _serverBudget;
    private readonly CancellationTokenSource _cancel;
    private readonly ITimer _idleTimer;
    private byte[] _buffer = [];
    private bool _pooled;
    private int _start, _end, _consumed;
    private bool _idleArmed;
    private volatile bool _idle;

    public FrameReader(Stream stream, FrameLimits? limits = null, ByteBudget? serverBudget = null, TimeProvider? clock = null, CancellationToken stop = default)
    {
        _stream = stream;
        _limits = limits ?? new FrameLimits();
        _serverBudget = serverBudget ?? new ByteBudget(_limits.MaxHeldPerServer);
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        _idleTimer = (clock ?? TimeProvider.System).CreateTimer(_ => OnIdle(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Bytes this reader holds beyond its starting buffer (what it draws from the server's budget).</summary>
    public int HeldBeyondStart => Math.Max(0, _buffer.Length - StartSize);

    /// <exception cref="OperationCanceledException">The stop token given at construction was cancelled.</exception>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<FrameReadResult> ReadAsync()
    {
        _start += _consumed;
        _consumed = 0;
        if (_start == _end)
            _start = _end = 0;
        Shrink();
        while (true)
        {
            int available = _end - _start;
            int needed = Frame.HeaderSize;
            if (available >= Frame.HeaderSize)
            {
                var header = Frame.ReadHeader(_buffer.AsSpan(_start, Frame.HeaderSize));
                long bodyLength = header.BodyLength;
                if (bodyLength < 0)
                    return new(FrameReadStatus.BadLength, default, header);
                if (bodyLength > _limits.MaxBodySize)
                    return new(FrameReadStatus.TooLarge, default, header);
                needed = Frame.HeaderSize + (int)bodyLength;
                if (available >= needed)
                {
                    Disarm();
                    _consumed = needed;
                    var body = new ReadOnlyMemory<byte>(_buffer, _start + Frame.HeaderSize, needed - Frame.HeaderSize);
                    return new(FrameReadStatus.Frame, new Frame(header.Route, header.Code, body), header);
                }
                if (!MakeRoom(needed))
                    return new(FrameReadStatus.OverBudget, default, header);
            }
            else if (!MakeRoom(needed))
                return new(FrameReadStatus.OverBudget, default, default);

            if (available > 0)
                Arm();
            else
                Disarm();
            int n;
            try
            {
                n = await _stream.ReadAsync(_buffer.AsMemory(_end), _cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_idle)
            {
                return new(FrameReadStatus.Idle, default, available >= Frame.HeaderSize ? Frame.ReadHeader(_buffer.AsSpan(_start)) : default);
            }
            if (n == 0)
            {
                Disarm();
                return new(FrameReadStatus.EndOfStream, default, default);
            }
            _end += n;
        }
    }

    /// <summary>Free space after the held bytes: moves them to the front, or grows the buffer once it is full.</summary>
    private bool MakeRoom(int needed)
    {
        if (_end < _buffer.Length)
            return true;
        int held = _end - _start;
        if (_start > 0)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, held);
            _start = 0;
            _end = held;
            return true;
        }
        int size = Math.Min(Math.Max(_buffer.Length * 2, StartSize), Math.Max(needed, StartSize));
        if (size <= _buffer.Length || size > Math.Max(_limits.MaxHeldPerConnection, StartSize))
            return false;
        bool pooled = size <= LargestPooled;
        var next = pooled ? ArrayPool<byte>.Shared.Rent(size) : GC.AllocateUninitializedArray<byte>(size);
        long extra = Math.Max(0, next.Length - StartSize) - HeldBeyondStart;
        if (!_serverBudget.TryTake(extra))
        {
            if (pooled)
                ArrayPool<byte>.Shared.Return(next);
            return false;
        }
        Buffer.BlockCopy(_buffer, 0, next, 0, held);
        Release();
        _buffer = next;
        _pooled = pooled;
        return true;
    }

    /// <summary>Back to a starting-size buffer once a large frame has been handled.</summary>
    private void Shrink()
    {
        int held = _end - _start;
        if (_buffer.Length <= StartSize || held > StartSize)
            return;
        var next = ArrayPool<byte>.Shared.Rent(StartSize);
        Buffer.BlockCopy(_buffer, _start, next, 0, held);
        _serverBudget.Give(HeldBeyondStart);
        Release();
        _buffer = next;
        _pooled = true;
        _start = 0;
        _end = held;
    }

    private void Release()
    {
        if (_pooled)
            ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _pooled = false;
    }

    private void Arm()
    {
        _idleTimer.Change(_limits.IdleMidFrame, Timeout.InfiniteTimeSpan);
        _idleArmed = true;
    }

    private void Disarm()
    {
        if (!_idleArmed)
            return;
        _idleTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _idleArmed = false;
    }

    private void OnIdle()
    {
        _idle = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The reader ended while the timer fired.
        }
    }

    public void Dispose()
    {
        _idleTimer.Dispose();
        _serverBudget.Give(HeldBeyondStart);
        Release();
        _cancel.Dispose();
    }
}
