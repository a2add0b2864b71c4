using System.Text;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Processes;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// The desktop's Secret Service reached through the <c>secret-tool</c> program. Entries are keyed by
/// the attributes service=TeloVarin and account=&lt;name&gt;. The secret travels on standard input and
/// output only, never on a command line. Each operation reports whether the service answered; after
/// the first time it does not (program missing, no session bus, locked out, too slow) the store stays
/// unavailable for the rest of the run, so callers fall back at once.
/// </summary>
public sealed class SecretToolStore
{
    public const string DefaultProgram = "secret-tool";

    public const string ServiceAttribute = "TeloVarin";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string _program;
    private readonly TimeSpan _timeout;
    private volatile bool _unavailable;

    /// <param name="program">The program to run; tests pass a stand-in.</param>
    /// <param name="timeout">How long one call may take (an unlock prompt counts); default 20 s.</param>
    public SecretToolStore(string program = DefaultProgram, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        _program = program;
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
    }

    public bool IsAvailable => !_unavailable;

    public bool TryStore(string name, string secret)
    {
        CredentialName.Validate(name);
        ArgumentNullException.ThrowIfNull(secret);
        var result = Run(["store", $"--label={ServiceAttribute} {name}", "service", ServiceAttribute, "account", name], secret);
        return result is { ExitCode: 0 } || Fail(result, "store");
    }

    /// <summary>True when the service answered; <paramref name="secret"/> is then the entry or null.</summary>
    public bool TryRead(string name, out string? secret)
    {
        CredentialName.Validate(name);
        secret = null;
        var result = Run(["lookup", "service", ServiceAttribute, "account", name], null);
        if (result is { ExitCode: 0 })
        {
            // The program may end its output with a line feed; the secrets we keep never do.
            secret = result.Output.EndsWith('\n') ? result.Output[..^1] : result.Output;
            return true;
        }

        // A lookup that finds nothing exits 1 and says nothing; a failing service says why.
        if (result is { ExitCode: 1, Error.Length: 0 })
            return true;
        return Fail(result, "lookup");
    }

    public bool TryRemove(string name)
    {
        CredentialName.Validate(name);
        var result = Run(["clear", "service", ServiceAttribute, "account", name], null);
        return result is { ExitCode: 0 } or { ExitCode: 1, Error.Length: 0 } || Fail(result, "clear");
    }

    private bool Fail(ProcessResult? result, string operation)
    {
        if (!_unavailable)
        {
            _unavailable = true;
            var why = result is null ? "did not answer" : $"exit {result.ExitCode}: {FirstLine(result.Error)}";
            Log.Warning($"Secret Service unavailable ({operation} {why}); credentials go to the private file");
        }

        return false;
    }

    private ProcessResult? Run(IReadOnlyList<string> arguments, string? input)
    {
        if (_unavailable)
            return null;

        var process = ChildProcess.Start(_program, arguments, out _, ChildStreams.All, Utf8NoBom);
        if (process is null)
            return null;
        try
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                if (input is not null)
                    process.StandardInput.Write(input);
                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The program ended before reading its input; its exit code tells the rest.
            }

            if (!process.WaitForExit(_timeout))
                return null;

            process.WaitForExit();
            return new ProcessResult(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }
        finally
        {
            ChildProcess.Kill(process); // a program past its time is ended with what it started
        }
    }

    private static string FirstLine(string text)
    {
        var trimmed = text.Trim();
        var end = trimmed.IndexOf('\n');
        return end < 0 ? trimmed : trimmed[..end];
    }

    private sealed record ProcessResult(int ExitCode, string Output, string Error);
}
