/*
 * Runs the load program's own assembly as a child server and talks to it over its standard
 * streams. The child's output carries the port and the sign-in codes: OnLine sorts the lines,
 * StartAsync waits for the port, and CodeForAsync waits for a code. Closing the child's standard
 * input is the signal to stop, so an instance must be disposed to end the child in an orderly way.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TeloVarin.DevServer.Load;

/// <summary>This program started again with --serve: a development server alone in a process, so its CPU time can be read.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    /// <summary>
    /// The serving branch of the program prints this prefix and OnLine looks for it, so both must
    /// use this constant.
    /// </summary>
    public const string PortLinePrefix = "LOAD-SERVER-PORT ";

    private readonly Process _process;
    /// <summary>
    /// Codes by masked phone, written by the output callback and taken out by CodeForAsync.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _codes = new();
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
    }

    public static async Task<ServerProcess> StartAsync()
    {
        string self = typeof(ServerProcess).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add(self);
        info.ArgumentList.Add("--serve");
        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("cannot start the server process"));
        server._process.BeginOutputReadLine();
        server.Port = await server._port.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    public int Port { get; private set; }

    /// <summary>The server process's resident memory (VmRSS).</summary>
    public long ResidentBytes
    {
        get
        {
            // Reads Linux's /proc, where the line looks like "VmRSS: 1000 kB"; the second field
            // times 1024 gives 1,024,000 bytes.
            var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
    }

    public TimeSpan CpuTime
    {
        get
        {
            // Process caches what it has read, so without a refresh a second reading could repeat
            // the first.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The code the server printed for this phone (matched by its masked form), waiting a little for the line.</summary>
    public async Task<string> CodeForAsync(string phone)
    {
        // 13900000007 becomes 139****0007. Phones that differ only in the fourth to seventh digits
        // share a key, so indexes waiting for codes together should stay below 10,000.
        string masked = phone[..3] + "****" + phone[7..];
        for (int i = 0; i < 500; i++)
        {
            // Removing the code means a later sign-in with the same phone waits for a new line.
            // The loop gives up after 500 waits of 10 ms, about five seconds.
            if (_codes.TryRemove(masked, out var code))
                return code;
            await Task.Delay(10);
        }
        throw new TimeoutException("no code printed for " + masked);
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of the child's output.
        if (line is null)
            return;
        if (line.StartsWith(PortLinePrefix, StringComparison.Ordinal))
            _port.TrySetResult(int.Parse(line[PortLinePrefix.Length..], CultureInfo.InvariantCulture));
        else if (CodeLine().Match(line) is { Success: true } m)
            _codes[m.Groups[2].Value] = m.Groups[1].Value;
    }

    /// <summary>
    /// Group 1 is the six-digit code and group 2 the masked phone, ended by a full-width comma. The
    /// pattern has to follow the wording the server prints.
    /// </summary>
    [GeneratedRegex(@"验证码 (\d{6}) 发往 (\S+)，")]
    private static partial Regex CodeLine();

    public async ValueTask DisposeAsync()
    {
        // End of input lets the child's ReadToEndAsync return, after which it shuts its host down
        // and deletes its data folder. It is killed only if that takes over ten seconds.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000))
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
