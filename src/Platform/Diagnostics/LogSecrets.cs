using System.Text;

namespace TeloVarin.Platform.Diagnostics;

/// <summary>
/// Values that must never reach a log sink (tokens, codes, signatures, personal data). The log
/// stream masks every message and stack trace with it before any sink sees them; a value is also
/// masked in the hexadecimal forms frame dumps print.
/// </summary>
public static class LogSecrets
{
    public const string Mask = "**";

    // Shortest value taken, in UTF-8 bytes: a two-letter value would mask half of every line; a
    // two-character Chinese name (6 bytes) and a four-digit code are still taken.
    private const int MinimumBytes = 4;

    private static readonly object Gate = new();
    private static string[] _values = [];

    /// <summary>Registers a value; values shorter than four UTF-8 bytes are ignored.</summary>
    public static void Register(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;

        var bytes = Encoding.UTF8.GetBytes(value);
        if (bytes.Length < MinimumBytes)
            return;
        var forms = new[] { value, BitConverter.ToString(bytes), Convert.ToHexString(bytes), Convert.ToHexStringLower(bytes) };
        lock (Gate)
        {
            var next = new List<string>(_values);
            foreach (var form in forms)
            {
                if (!next.Contains(form))
                    next.Add(form);
            }

            // Longest first, so a value inside another is not masked half.
            next.Sort(static (a, b) => b.Length.CompareTo(a.Length));
            _values = next.ToArray();
        }
    }

    /// <summary>Forgets every value (a test between runs).</summary>
    public static void Clear()
    {
        lock (Gate)
            _values = [];
    }

    public static string Apply(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text;

        var values = _values;
        foreach (var value in values)
        {
            if (text.Contains(value, StringComparison.Ordinal))
                text = text.Replace(value, Mask, StringComparison.Ordinal);
        }

        return text;
    }
}
