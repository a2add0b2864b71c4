using System.Globalization;

namespace TeloVarin.DevServer.Http;

internal enum RangeKind { Whole, Partial, Unsatisfiable }

/// <summary>A single "bytes=" range of a Range header, resolved against a file length.</summary>
internal readonly record struct ByteRange(RangeKind Kind, long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Resolves the header. No header, another unit, several ranges or a malformed value give the whole
    /// file (a server may ignore a Range it does not serve); a range past the end is unsatisfiable.
    /// </summary>
    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = new ByteRange(RangeKind.Whole, 0, fileLength);
        if (header is null)
            return whole;
        var value = header.AsSpan().Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
            return whole;
        value = value[6..].Trim();
        if (value.Contains(','))
            return whole;
        int dash = value.IndexOf('-');
        if (dash < 0)
            return whole;
        var first = value[..dash].Trim();
        var last = value[(dash + 1)..].Trim();

        if (first.IsEmpty)
        {
            // Suffix form: the last n bytes.
            if (!TryParse(last, out long suffix))
                return whole;
            if (suffix == 0 || fileLength == 0)
                return new(RangeKind.Unsatisfiable, 0, 0);
            long n = Math.Min(suffix, fileLength);
            return new(RangeKind.Partial, fileLength - n, n);
        }
        if (!TryParse(first, out long start))
            return whole;
        long end = fileLength - 1;
        if (!last.IsEmpty)
        {
            if (!TryParse(last, out end) || end < start)
                return whole;
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength)
            return new(RangeKind.Unsatisfiable, 0, 0);
        return new(RangeKind.Partial, start, end - start + 1);
    }

    private static bool TryParse(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
