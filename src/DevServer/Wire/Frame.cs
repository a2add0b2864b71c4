using System.Buffers.Binary;

namespace TeloVarin.DevServer.Wire;

/// <summary>One frame: a 9-byte header (total length, route, code byte) and its body.</summary>
internal readonly record struct Frame(uint Route, byte Code, ReadOnlyMemory<byte> Body)
{
    public const int HeaderSize = 9;

    /// <summary>Largest body we accept from a peer; anything above is refused and the connection closed.</summary>
    public const int MaxBodySize = 16 * 1024 * 1024;

    public const byte CodeData = 0;
    public const byte CodeError = 1;

    public static byte[] Encode(uint route, byte code, ReadOnlySpan<byte> body)
    {
        var bytes = new byte[HeaderSize + body.Length];
        WriteHeader(bytes, route, code, body.Length);
        body.CopyTo(bytes.AsSpan(HeaderSize));
        return bytes;
    }

    public static void WriteHeader(Span<byte> header, uint route, byte code, int bodyLength)
    {
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)(HeaderSize + bodyLength));
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], route);
        header[8] = code;
    }

    public static FrameHeader ReadHeader(ReadOnlySpan<byte> header) => new(
        BinaryPrimitives.ReadUInt32BigEndian(header),
        BinaryPrimitives.ReadUInt32BigEndian(header[4..]),
        header[8]);
}

internal readonly record struct FrameHeader(uint Length, uint Route, byte Code)
{
    /// <summary>Body length, or -1 when the declared length is below the header size.</summary>
    public long BodyLength => Length < Frame.HeaderSize ? -1 : Length - (long)Frame.HeaderSize;
}
