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

    // Shortest value taken: one character would mask half of every line.
    private const int MinimumLength = 2;

    private static readonly object Gate = new();
    private static string[] _values = [];

    /// <summary>Registers a value; empty or one-character values are ignored.</summary>
    public static void Register(string? value)
    {
        if (value is null || value.Length < MinimumLength)
            return;

        var bytes = Encoding.UTF8.GetBytes(value);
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
