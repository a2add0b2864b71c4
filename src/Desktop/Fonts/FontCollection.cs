using System.Buffers.Binary;

namespace TeloVarin.Desktop.Fonts;

/// <summary>
/// Reads TrueType/OpenType collections (.ttc) and writes one face out as a stand-alone font file,
/// since the rasteriser takes single faces only. Table data is copied unchanged; only the table
/// directory is rebuilt with new offsets.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data))
            return data.Length >= 12 ? 1 : 0;
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
    }

    /// <summary>The bytes of face <paramref name="index"/>; a single-face file is returned as it is for index 0.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
        {
            if (index != 0)
                throw new InvalidDataException($"font has one face, face {index} was asked for");
            return data;
        }

        var count = FaceCount(data);
        if ((uint)index >= (uint)count)
            throw new InvalidDataException($"collection has {count} faces, face {index} was asked for");
        var directory = checked((int)ReadU32(data, 12 + 4 * index));
        var tableCount = ReadU16(data, directory + 4);
        var headerSize = 12 + 16 * tableCount;
        Require(data, directory, headerSize);

        var tables = new (uint Tag, uint Checksum, int Offset, int Length)[tableCount];
        var total = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var r = directory + 12 + 16 * i;
            var offset = checked((int)ReadU32(data, r + 8));
            var length = checked((int)ReadU32(data, r + 12));
            Require(data, offset, length);
            tables[i] = (ReadU32(data, r), ReadU32(data, r + 4), offset, length);
            total = checked(total + Align4(length));
        }

        var output = new byte[total];
        // sfnt version, table count, search range, entry selector, range shift: copied as they are.
        data.AsSpan(directory, 12).CopyTo(output);
        var next = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r), tag);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 4), checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 8), (uint)next);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(r + 12), (uint)length);
            data.AsSpan(offset, length).CopyTo(output.AsSpan(next));
            next += Align4(length);
        }

        return output;
    }

    private static int Align4(int n) => checked((n + 3) & ~3);

    private static uint ReadU32(byte[] data, int offset)
    {
        Require(data, offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
    }

    private static ushort ReadU16(byte[] data, int offset)
    {
        Require(data, offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset));
    }

    private static void Require(byte[] data, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            throw new InvalidDataException($"font data is cut short: {length} bytes at {offset} of {data.Length}");
    }
}
