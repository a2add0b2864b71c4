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

    /// <summary>Ends a process and everything it started, then lets it go; never throws.</summary>
    public static void Kill(Process? process)
    {
        if (process is null)
            return;
        try
        {
            if (!process.HasExited)
            {
                // Finding a tree walks the whole process table, tens of milliseconds on Linux, and a seek
                // ends two decoders on the frame loop: a program that started nothing is ended alone.
                if (HasNoChildren(process.Id))
                    process.Kill();
                else
                    process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (Win32Exception)
        {
        }

        process.Dispose();
    }

    /// <summary>True only when the kernel's list of children is empty for every thread of the process; false when unknown.</summary>
    private static bool HasNoChildren(int pid)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            foreach (var thread in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var children = Path.Combine(thread, "children");
                if (!File.Exists(children) || File.ReadAllText(children).Trim().Length > 0)
                    return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
