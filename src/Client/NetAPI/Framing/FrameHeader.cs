using System.Buffers.Binary;

namespace NetAPI.Framing;

/// <summary>The 9-byte frame header: total length, route, code byte; numbers big-endian.</summary>
public readonly record struct FrameHeader(uint Length, uint Route, byte Code)
{
    public const int Size = 9;

    /// <summary>Longest frame the client accepts; anything announcing more closes the connection.</summary>
    public const uint MaxLength = 16 * 1024 * 1024;

    /// <summary>Code byte of a received frame whose body is an error message.</summary>
    public const byte ErrorCode = 1;

    public long BodyLength => (long)Length - Size;

    /// <summary>A length the reader can allocate and read to its end.</summary>
    public bool HasReadableLength => Length >= Size && Length <= MaxLength;

    /// <summary>Routes that name a route value; 2^31 and above do not.</summary>
    public bool HasKnownRouteRange => Route <= int.MaxValue;

    public static FrameHeader Read(ReadOnlySpan<byte> header) =>
        new(BinaryPrimitives.ReadUInt32BigEndian(header),
            BinaryPrimitives.ReadUInt32BigEndian(header[4..]),
            header[8]);

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32BigEndian(destination, Length);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], Route);
        destination[8] = Code;
    }
}
