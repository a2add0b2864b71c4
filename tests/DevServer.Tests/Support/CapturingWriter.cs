using System.Text;
using System.Text.RegularExpressions;

namespace TeloVarin.DevServer.Tests.Support;

/// <summary>Collects the server's console lines so tests can read the verification codes printed there.</summary>
internal sealed partial class CapturingWriter : TextWriter
{
    private readonly StringBuilder _text = new();
    private readonly Lock _gate = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (_gate)
            _text.Append(value);
    }

    public override void Write(string? value)
    {
        lock (_gate)
            _text.Append(value);
    }

    public string Text
    {
        get
        {
            lock (_gate)
                return _text.ToString();
        }
    }

    /// <summary>The last code printed for the phone (matched by its masked form).</summary>
    public string LastCodeFor(string phone)
    {
        string masked = phone[..3] + "****" + phone[7..];
        var matches = CodeLine().Matches(Text).Where(m => m.Groups[2].Value == masked).ToList();
        Assert.NotEmpty(matches);
        return matches[^1].Groups[1].Value;
    }

    [GeneratedRegex(@"验证码 (\d{6}) 发往 (\S+)，")]
    private static partial Regex CodeLine();
}
