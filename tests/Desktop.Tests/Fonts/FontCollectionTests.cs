/*
 * Checks that one face can be cut out of a font collection and stand as a font of its own. The
 * input is built by hand: TwoFaceCollection lays out the bytes with WriteDirectory, and Tables
 * parses the extracted font again without help from the code under test. Table contents are short
 * ASCII texts, so a wrong offset or length shows up as a wrong string. The refusal cases start
 * from the same bytes and damage or misuse them.
 */
using System.Buffers.Binary;
using System.Text;
using TeloVarin.Desktop.Fonts;

namespace TeloVarin.Desktop.Tests.Fonts;

public class FontCollectionTests
{
    /// <summary>
    /// A two-face collection whose faces share the "glyf" table and each have their own "name":
    /// the layout real CJK collections use.
    /// </summary>
    private static byte[] TwoFaceCollection()
    {
        var shared = Encoding.ASCII.GetBytes("SHARED-GLYPHS"); // 13 bytes: forces padding
        var name0 = Encoding.ASCII.GetBytes("face zero");
        var name1 = Encoding.ASCII.GetBytes("face one!");
        var buffer = new byte[512];
        var w = buffer.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(w, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(w[4..], 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(w[8..], 2);
        // A 12-byte header and two 4-byte face offsets end at 20, where the first directory
        // starts. Each directory takes 12 bytes plus two 16-byte entries, so the second one runs
        // from 64 to 108, clear of the table data at 200.
        const int dir0 = 20, dir1 = 20 + 12 + 32;
        BinaryPrimitives.WriteUInt32BigEndian(w[12..], dir0);
        BinaryPrimitives.WriteUInt32BigEndian(w[16..], dir1);
        const int sharedAt = 200, name0At = 240, name1At = 280;
        shared.CopyTo(w[sharedAt..]);
        name0.CopyTo(w[name0At..]);
        name1.CopyTo(w[name1At..]);
        WriteDirectory(w[dir0..], (0x676C7966, sharedAt, shared.Length), (0x6E616D65, name0At, name0.Length));
        WriteDirectory(w[dir1..], (0x676C7966, sharedAt, shared.Length), (0x6E616D65, name1At, name1.Length));
        // The last table ends at 280 + 9 = 289. The BadInputs cuts at 250 and 30 depend on these
        // positions, so move them together.
        return buffer[..300];
    }

    private static void WriteDirectory(Span<byte> w, params (uint Tag, int Offset, int Length)[] tables)
    {
        BinaryPrimitives.WriteUInt32BigEndian(w, 0x4F54544F); // "OTTO"
        BinaryPrimitives.WriteUInt16BigEndian(w[4..], (ushort)tables.Length);
        for (var i = 0; i < tables.Length; i++)
        {
            var r = w[(12 + 16 * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(r, tables[i].Tag);
            // Filler in the entry's checksum slot. Tables expects it back unchanged, which shows
            // that extraction carries the field over.
            BinaryPrimitives.WriteUInt32BigEndian(r[4..], 0xDEADBEEF);
            BinaryPrimitives.WriteUInt32BigEndian(r[8..], (uint)tables[i].Offset);
            BinaryPrimitives.WriteUInt32BigEndian(r[12..], (uint)tables[i].Length);
        }
    }

    /// <summary>
    /// Reads a font's directory into tag and text pairs, and on the way asserts that each table
    /// starts on a 4-byte boundary. The 13-byte shared table needs 3 bytes of padding for the table
    /// after it to pass.
    /// </summary>
    private static Dictionary<string, string> Tables(byte[] font)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var result = new Dictionary<string, string>();
        for (var i = 0; i < count; i++)
        {
            var r = font.AsSpan(12 + 16 * i);
            var tag = Encoding.ASCII.GetString(r[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            Assert.Equal(0, offset % 4);
            Assert.Equal(0xDEADBEEFu, BinaryPrimitives.ReadUInt32BigEndian(r[4..]));
            result[tag] = Encoding.ASCII.GetString(font, offset, length);
        }

        return result;
    }

    [Theory]
    [InlineData(0, "face zero")]
    [InlineData(1, "face one!")]
    public void ExtractedFaceIsAStandaloneFontWithItsOwnTables(int index, string name)
    {
        var font = FontCollection.ExtractFace(TwoFaceCollection(), index);

        Assert.False(FontCollection.IsCollection(font));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(font));
        var tables = Tables(font);
        Assert.Equal("SHARED-GLYPHS", tables["glyf"]);
        Assert.Equal(name, tables["name"]);
    }

    [Fact]
    public void ReportsFaceCountAndPassesSingleFacesThrough()
    {
        var collection = TwoFaceCollection();
        Assert.Equal(2, FontCollection.FaceCount(collection));
        var single = FontCollection.ExtractFace(collection, 1);
        // A font that is already single comes back as the same array, not as an equal copy.
        Assert.Same(single, FontCollection.ExtractFace(single, 0));
    }

    /// <summary>
    /// The cut at 250 keeps both directories and the shared table but loses the second name table
    /// at 280. The cut at 30 ends inside the first directory, which runs from 20 to 64.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadInputs => new()
    {
        { "face index past the end", c => FontCollection.ExtractFace(c, 2) },
        { "table outside the file", c => FontCollection.ExtractFace(c[..250], 1) },
        { "directory cut short", c => FontCollection.ExtractFace(c[..30], 0) },
        { "second face of a single font", c => FontCollection.ExtractFace(FontCollection.ExtractFace(c, 0), 1) },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BrokenOrMismatchedDataIsRefusedClearly(string what, Func<byte[], byte[]> extract)
    {
        var error = Assert.Throws<InvalidDataException>(() => extract(TwoFaceCollection()));
        Assert.False(string.IsNullOrEmpty(error.Message), what);
    }
}
