/*
 * Picks verification codes out of the server's console lines: WriteLine files each code under the
 * masked phone number printed beside it, and CodeForAsync polls for that same key.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;

namespace TeloVarin.App.Benchmark;

/// <summary>The console of a development server run by the benchmark: keeps the verification codes it prints, shows nothing.</summary>
internal sealed partial class ServerCodes : TextWriter
{
    private readonly ConcurrentDictionary<string, string> _codes = new(StringComparer.Ordinal);

    public override Encoding Encoding => Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        if (value is not null && CodeLine().Match(value) is { Success: true } m)
            _codes[m.Groups[2].Value] = m.Groups[1].Value;
    }

    public async Task<string> CodeForAsync(string phone)
    {
        // Must match the printed mask, so 12345678901 becomes 123****8901; fewer than seven
        // characters throw here.
        string masked = phone[..3] + "****" + phone[7..];
        for (int i = 0; i < 500; i++)
        {
            // Removing the code hands it out only once, so a later sign-in waits for a new one.
            if (_codes.TryRemove(masked, out var code))
                return code;
            await Task.Delay(10).ConfigureAwait(false);
        }

        throw new TimeoutException("the server printed no code");
    }

    [GeneratedRegex(@"验证码 (\d{6}) 发往 (\S+)，")]
    private static partial Regex CodeLine();
}
