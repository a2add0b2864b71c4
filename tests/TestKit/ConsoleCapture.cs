/*
 * Collects console output character by character and turns it into lines that a test can search
 * for verification codes. Both string overloads feed the single-character Write, which alone
 * changes the buffers, under the lock on the line list. Text becomes visible to readers only once
 * its newline arrives.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace TeloVarin.TestKit;

/// <summary>The development server's console, kept line by line for the test to read.</summary>
public sealed class ConsoleCapture : TextWriter
{
    private readonly List<string> _lines = [];
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>The code the console shows for the phone, the latest one first.</summary>
    public string CodeFor(string phone)
    {
        // The phone is matched in masked form: 12345678901 becomes 123****8901. Escape keeps the
        // asterisks literal, and fewer than seven characters make the slices throw.
        var masked = Regex.Escape(phone[..3] + "****" + phone[7..]);
        var pattern = new Regex(@"验证码 (\d{6}) 发往 " + masked);
        var match = Lines.Reverse().Select(l => pattern.Match(l)).FirstOrDefault(m => m.Success);
        return match?.Groups[1].Value ?? throw new Xunit.Sdk.XunitException("the console shows no code for the phone");
    }

    /// <summary>As <see cref="CodeFor"/>, false while the console shows none yet.</summary>
    public bool TryCodeFor(string phone, out string code)
    {
        try
        {
            code = CodeFor(phone);
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            code = "";
            return false;
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Copied under the lock, so a reader can enumerate while another thread writes.
            lock (_lines)
                return [.. _lines];
        }
    }

    public override void Write(char value)
    {
        lock (_lines)
        {
            if (value == '\n')
            {
                // Drops the carriage return of a "\r\n" ending, so lines read alike on each
                // platform.
                _lines.Add(_partial.ToString().TrimEnd('\r'));
                _partial.Clear();
            }
            else
            {
                _partial.Append(value);
            }
        }
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "")
            Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }
}
