using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace TeloVarin.Platform.Processes;

/// <summary>Which of a child's standard streams the caller reads or writes.</summary>
[Flags]
internal enum ChildStreams
{
    None = 0,
    Input = 1,
    Output = 2,
    Error = 4,
    OutputAndError = Output | Error,
    All = Input | Output | Error,
}

/// <summary>
/// Starting and ending other programs: the arguments go as a list (never through a shell, so no
/// argument can become a command of its own), without a window, with the streams asked for redirected.
/// </summary>
internal static class ChildProcess
{
    /// <summary>The started process, or null with the reason in <paramref name="error"/>.</summary>
    public static Process? Start(string program, IEnumerable<string> arguments, out string error,
        ChildStreams streams = ChildStreams.None, Encoding? encoding = null)
    {
        error = string.Empty;
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = streams.HasFlag(ChildStreams.Input),
            RedirectStandardOutput = streams.HasFlag(ChildStreams.Output),
            RedirectStandardError = streams.HasFlag(ChildStreams.Error),
        };
        if (encoding is not null)
        {
            if (info.RedirectStandardInput)
                info.StandardInputEncoding = encoding;
            if (info.RedirectStandardOutput)
                info.StandardOutputEncoding = encoding;
            if (info.RedirectStandardError)
                info.StandardErrorEncoding = encoding;
        }

        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        try
        {
            var process = Process.Start(info);
            if (process is null)
                error = $"the program '{program}' did not start";
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = $"the program '{program}' could not be started: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Ends a process and, unless told it starts none, everything it started, then lets it go; never throws.
    /// Finding the children walks every process of the machine (near 0.1 s), too slow for a frame.
    /// </summary>
    public static void Kill(Process? process, bool withChildren = true)
    {
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: withChildren);
        }
        catch (InvalidOperationException)
        {
        }
        catch (Win32Exception)
        {
        }

        process.Dispose();
    }
}
