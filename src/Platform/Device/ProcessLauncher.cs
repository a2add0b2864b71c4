using TeloVarin.Platform.Processes;

namespace TeloVarin.Platform.Device;

/// <summary>Starts a program detached from the frame loop; the runtime reaps it when it ends.</summary>
public sealed class ProcessLauncher : IProcessLauncher
{
    public bool Start(string program, IReadOnlyList<string> arguments)
    {
        using var process = ChildProcess.Start(program, arguments, out _);
        return process is not null;
    }
}
