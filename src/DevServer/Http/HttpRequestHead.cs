/*
 * Reads an HTTP/1.x request head from a stream and splits it into method, path, query and headers.
 * ReadAsync collects bytes up to the blank line and passes the text to Parse; QueryValue later
 * decodes single parameters from the raw query.
 */
using System.Text;

namespace TeloVarin.DevServer.Http;

/// <summary>The request line and headers of one HTTP/1.x request.</summary>
internal sealed record HttpRequestHead(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers)
{
    public const int MaxHeadBytes = 16 * 1024;

    public string? Header(string name) => Headers.GetValueOrDefault(name);

    /// <summary>Reads up to the blank line; null when the peer closes early or sends something that is not a request.</summary>
    public static async Task<HttpRequestHead?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxHeadBytes];
        int used = 0;
        while (true)
        {
            // A head that fills the buffer without a blank line is refused.
            if (used == buffer.Length)
                return null;
            int n = await stream.ReadAsync(buffer.AsMemory(used), cancel).ConfigureAwait(false);
            if (n == 0)
                return null;
            // The blank line may be split between reads, so the search backs up three bytes: with
            // 100 bytes held, it starts at 97.
            int searchFrom = Math.Max(0, used - 3);
            used += n;
            int end = buffer.AsSpan(searchFrom, used - searchFrom).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return Parse(Encoding.Latin1.GetString(buffer, 0, searchFrom + end));
        }
    }

    public static HttpRequestHead? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
            return null;
        string target = parts[1];
        int q = target.IndexOf('?');
        string path = q < 0 ? target : target[..q];
        string query = q < 0 ? "" : target[(q + 1)..];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
                return null;
            // Names ignore case, and a repeated header keeps its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new HttpRequestHead(parts[0], path, query, headers);
    }

    /// <summary>The value of a query parameter, decoded; null when absent.</summary>
    public string? QueryValue(string name)
    {
        foreach (var pair in Query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq < 0 ? pair : pair[..eq];
            // The first match wins. Plus signs become spaces before unescaping, so "1+2%2B" gives
            // "1 2+"; a key without "=" gives an empty string.
            if (key == name)
                return Uri.UnescapeDataString(eq < 0 ? "" : pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }
}
