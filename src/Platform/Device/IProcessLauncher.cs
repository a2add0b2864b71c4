namespace TeloVarin.Platform.Device;

/// <summary>Starts a program with arguments passed one by one, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>False when the program could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Runs the program to its end: its exit code, or null when it could not be started or did not end in
    /// time. The result arrives on a pool thread. Launchers that cannot wait report a started program as 0.
    /// </summary>
    Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout) =>
        Task.FromResult(Start(program, arguments) ? 0 : (int?)null);
}
