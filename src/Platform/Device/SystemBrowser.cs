using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Device;

/// <summary>
/// Opens addresses in the desktop's browser through xdg-open, the
/// address as one argument of its own. Anything but an http or https address is refused, so an
/// address from the server or a text can never open a local file or start another program.
/// </summary>
public sealed class SystemBrowser
{
    private readonly IProcessLauncher _launcher;
    private readonly string _program;

    public const string DefaultProgram = "xdg-open";

    public SystemBrowser(IProcessLauncher? launcher = null, string program = DefaultProgram)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        _launcher = launcher ?? new ProcessLauncher();
        _program = program;
    }

    /// <summary>True when the browser was asked to open the address; false when refused or not started.</summary>
    public bool Open(string? address)
    {
        if (!WebAddress.TryParseOpenable(address, out var uri))
        {
            // Addresses may carry tokens in their query: say why, not what.
            Log.Warning("Refused to open an address that is not an http or https address");
            return false;
        }

        if (_launcher.Start(_program, [uri!.AbsoluteUri]))
            return true;
        Log.Warning($"Could not start {_program} to open an address");
        return false;
    }
}
