using System.Net.Sockets;

namespace NetAPI.Framing;

/// <summary>
/// Buffered reads of exact byte counts from a socket. Waiting is an asynchronous receive, so it costs
/// no CPU and ends at once when the cancellation token fires. Small frames that arrive together are
/// served from one receive.
/// </summary>
public sealed class FrameReader(Socket socket, int bufferSize = 64 * 1024)
{
    private readonly byte[] _buffer = new byte[Math.Max(bufferSize, FrameHeader.Size)];
    private int _start;
    private int _end;

    public int Buffered => _end - _start;

    /// <summary>Waits until <paramref name="count"/> bytes are buffered; false when the peer closed first.</summary>
    public async ValueTask<bool> EnsureAsync(int count, CancellationToken cancellation)
    {
        if (count > _buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        while (_end - _start < count)
        {
            if (_buffer.Length - _start < count)
                Compact();
            var received = await socket.ReceiveAsync(_buffer.AsMemory(_end), SocketFlags.None, cancellation).ConfigureAwait(false);
            if (received == 0)
                return false;
            _end += received;
        }

        return true;
    }

    public ReadOnlySpan<byte> Peek(int count) => _buffer.AsSpan(_start, Math.Min(count, Buffered));

    public void Consume(int count)
    {
        _start += Math.Min(count, Buffered);
        if (_start == _end)
            _start = _end = 0;
    }

    /// <summary>Fills <paramref name="destination"/> completely; returns fewer bytes only when the peer closed first.</summary>
    public async ValueTask<int> ReadExactAsync(Memory<byte> destination, CancellationToken cancellation)
    {
        var copied = TakeBuffered(destination.Span);
        while (copied < destination.Length)
        {
            var missing = destination.Length - copied;
            if (missing < _buffer.Length / 2)
            {
                // Small remainder: fill the buffer, which may also bring the next frames.
                if (!await EnsureAsync(1, cancellation).ConfigureAwait(false))
                    return copied;
                copied += TakeBuffered(destination.Span[copied..]);
                continue;
            }

            var received = await socket.ReceiveAsync(destination[copied..], SocketFlags.None, cancellation).ConfigureAwait(false);
            if (received == 0)
                return copied;
            copied += received;
        }

        return copied;
    }

    /// <summary>Reads and drops <paramref name="count"/> bytes; returns fewer only when the peer closed first.</summary>
    public async ValueTask<long> SkipAsync(long count, CancellationToken cancellation)
    {
        long skipped = 0;
        while (skipped < count)
        {
            if (Buffered == 0 && !await EnsureAsync(1, cancellation).ConfigureAwait(false))
                return skipped;
            var take = (int)Math.Min(Buffered, count - skipped);
            Consume(take);
            skipped += take;
        }

        return skipped;
    }

    private int TakeBuffered(Span<byte> destination)
    {
        var take = Math.Min(Buffered, destination.Length);
        _buffer.AsSpan(_start, take).CopyTo(destination);
        Consume(take);
        return take;
    }

    private void Compact()
    {
        var length = Buffered;
        Buffer.BlockCopy(_buffer, _start, _buffer, 0, length);
        _start = 0;
        _end = length;
    }
}
