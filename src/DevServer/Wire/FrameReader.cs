namespace TeloVarin.DevServer.Wire;

internal enum FrameReadStatus { Frame, EndOfStream, BadLength, TooLarge }

internal readonly record struct FrameReadResult(FrameReadStatus Status, Frame Frame, FrameHeader Header);

/// <summary>Reads whole frames from a stream, one at a time, refusing lengths it cannot honour.</summary>
internal sealed class FrameReader(Stream stream, int maxBodySize = Frame.MaxBodySize)
{
    private readonly byte[] _header = new byte[Frame.HeaderSize];

    public async ValueTask<FrameReadResult> ReadAsync(CancellationToken cancel)
    {
        int got = await ReadAtLeastAsync(_header, cancel).ConfigureAwait(false);
        if (got == 0)
            return new(FrameReadStatus.EndOfStream, default, default);
        if (got < Frame.HeaderSize)
            return new(FrameReadStatus.EndOfStream, default, default);

        var header = Frame.ReadHeader(_header);
        long bodyLength = header.BodyLength;
        if (bodyLength < 0)
            return new(FrameReadStatus.BadLength, default, header);
        if (bodyLength > maxBodySize)
            return new(FrameReadStatus.TooLarge, default, header);

        var body = bodyLength == 0 ? Array.Empty<byte>() : new byte[bodyLength];
        if (body.Length > 0 && await ReadAtLeastAsync(body, cancel).ConfigureAwait(false) < body.Length)
            return new(FrameReadStatus.EndOfStream, default, header);
        return new(FrameReadStatus.Frame, new Frame(header.Route, header.Code, body), header);
    }

    private ValueTask<int> ReadAtLeastAsync(byte[] buffer, CancellationToken cancel) =>
        stream.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, cancel);
}
