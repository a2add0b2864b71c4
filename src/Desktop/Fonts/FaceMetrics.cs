using System.Buffers.Binary;

namespace TeloVarin.Desktop.Fonts;

/// <summary>
/// The vertical metrics of a face from its "hhea" table, in font units. The rasteriser scales a face
/// so that ascender - descender equals the pixel size; these give the same numbers for layout.
/// </summary>
public readonly record struct FaceMetrics(int Ascender, int Descender, int LineGap)
{
    /// <summary>Ascent, descent (positive, below the baseline) and line height at a pixel size.</summary>
    public (float Ascent, float Descent, float LineHeight) At(float size)
    {
        var span = (float)(Ascender - Descender);
        if (span <= 0)
            return (size * 0.8f, size * 0.2f, size);
        var scale = size / span;
        return (Ascender * scale, -Descender * scale, (span + LineGap) * scale);
    }

    public static FaceMetrics Read(byte[] font)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != 0x68686561) // "hhea"
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (offset < 0 || offset + 10 > font.Length)
                break;
            var table = font.AsSpan(offset);
            return new FaceMetrics(
                BinaryPrimitives.ReadInt16BigEndian(table[4..]),
                BinaryPrimitives.ReadInt16BigEndian(table[6..]),
                BinaryPrimitives.ReadInt16BigEndian(table[8..]));
        }

        throw new InvalidDataException("font has no hhea table");
    }
}
