/*
 * Pins how a Range header resolves against a 100-byte file, comparing kind, start and length as
 * one value per row.
 */
using TeloVarin.DevServer.Http;

namespace TeloVarin.DevServer.Tests.Http;

public class ByteRangeTests
{
    /// <summary>
    /// Ends in the header are inclusive, so 0-9 is 10 bytes. A suffix longer than the file, -500,
    /// covers it from 0, while -0 asks for no bytes and is unsatisfiable.
    /// </summary>
    [Theory]
    [InlineData(null, "Whole", 0, 100)]
    [InlineData("bytes=0-9", "Partial", 0, 10)]
    [InlineData("bytes=90-", "Partial", 90, 10)]
    [InlineData("bytes=90-500", "Partial", 90, 10)]   // end clipped to the file
    [InlineData("bytes=-30", "Partial", 70, 30)]      // last 30 bytes
    [InlineData("bytes=-500", "Partial", 0, 100)]
    [InlineData("bytes=100-", "Unsatisfiable", 0, 0)] // starts past the end
    [InlineData("bytes=-0", "Unsatisfiable", 0, 0)]
    [InlineData("bytes=0-1,5-6", "Whole", 0, 100)]    // several ranges: served whole
    [InlineData("bytes=9-3", "Whole", 0, 100)]        // malformed: ignored
    [InlineData("items=0-9", "Whole", 0, 100)]
    [InlineData("bytes=a-b", "Whole", 0, 100)]
    public void Resolves_against_a_100_byte_file(string? header, string kind, long start, long length) =>
        Assert.Equal(new ByteRange(Enum.Parse<RangeKind>(kind), start, length), ByteRange.Parse(header, 100));
}
