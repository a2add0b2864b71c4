namespace TeloVarin.Platform.Device;

/// <summary>Starts a program with arguments passed one by one, never through a shell.</summary>
public interface IProcessLauncher
{
    /// <summary>False when the program could not be started.</summary>
    bool Start(string program, IReadOnlyList<string> arguments);
}
