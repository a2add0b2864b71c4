/*
 * Starts external programs without a shell, either fire-and-forget or awaited to an exit code
 * under a time limit. Both ways build the same start info and turn a Win32Exception into a failure
 * result, false or null.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace TeloVarin.Platform.Device;

/// <summary>Starts a program detached from the frame loop; the runtime reaps it when it ends.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        try
        {
            // Disposing releases only this side's handle; the started program keeps running.
            using var process = Process.Start(StartInfo(program, arguments));
            return process is not null;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }

    public async Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        Process? process;
        try
        {
            process = Process.Start(StartInfo(program, arguments));
        }
        catch (Win32Exception)
        {
            return null;
        }

        if (process is null)
            return null;
        using (process)
        {
            // The limit counts from here, once the program has started.
            using var expiry = new CancellationTokenSource(timeout);
            try
            {
                await process.WaitForExitAsync(expiry.Token).ConfigureAwait(false);
                return process.ExitCode;
            }
            catch (OperationCanceledException)
            {
                try
                {
                    // Disposing would leave the overdue program running, so it is killed along
                    // with its descendants before null is returned.
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // it ended meanwhile
                }

                return null;
            }
        }
    }

    private static ProcessStartInfo StartInfo(string program, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        // ArgumentList does the quoting, so "a b" arrives as one argument.
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        return start;
    }
}
