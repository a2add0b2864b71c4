/*
 * Builds a PNG in memory from three chunks: header, one zlib-compressed block of all rows, and end
 * mark. The Texture overload of Encode passes its pixels to the span overload, which lays out the
 * rows, compresses them and frames each part through WriteChunk. Rows keep the order in which they
 * come in.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Imaging;

/// <summary>Writes RGBA (or RGB, alpha dropped) pixels as a PNG file.</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Texture texture, bool keepAlpha = true)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.Pixels, texture.Width, texture.Height, keepAlpha);
    }

    /// <summary><paramref name="rgba"/> holds the rows top first, four bytes a pixel.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, bool keepAlpha = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));

        var channels = keepAlpha ? 4 : 3;
        var stride = width * channels;
        // Each row has one extra byte in front for its filter type: 2 x 2 pixels take (8 + 1) x 2
        // = 18 bytes with alpha, 14 without.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1), stride + 1);
            row[0] = 0; // no filter: the deflate stage does the work
            var src = rgba.Slice(y * width * 4, width * 4);
            if (keepAlpha)
            {
                src.CopyTo(row[1..]);
            }
            else
            {
                // Copies three of every four bytes, so pixel 2 goes from source offset 8 to row
                // offset 7.
                for (var x = 0; x < width; x++)
                    src.Slice(x * 4, 3).CopyTo(row.Slice(1 + x * 3, 3));
            }
        }

        using var compressed = new MemoryStream();
        // Disposed before the result is read, because closing writes the last compressed data and
        // the zlib checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(keepAlpha ? 6 : 2); // RGBA or RGB
        WriteChunk(png, "IHDR"u8, header);
        // GetBuffer may be longer than what was written, hence the slice.
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, as PNG demands.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
