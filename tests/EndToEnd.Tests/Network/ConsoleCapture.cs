/*
 * Gathers console text into finished lines: the string overloads feed Write(char), which buffers
 * up to a newline, and one lock guards buffer and list.
 */
using System.Text;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>The development server's console, kept line by line for the test to read.</summary>
internal sealed class ConsoleCapture : TextWriter
{
    private readonly List<string> _lines = [];
    private readonly StringBuilder _partial = new();

    public override Encoding Encoding => Encoding.UTF8;

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy, so a test can search it while the server goes on writing.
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
                // Trimming makes "a\r\n" and "a\n" both end up as "a".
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
