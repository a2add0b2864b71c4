namespace TeloVarin.Platform.Device;

/// <summary>
/// The application and device services of one run, built by the composition root and handed to
/// whatever needs them. The backend sets the screen size and the GPU facts and applies the quality
/// preset; the application sets the flags and asks for quit and browser pages.
/// </summary>
public sealed class DeviceServices
{
    /// <param name="requestHostQuit">What ends the host loop (engine.RequestQuit).</param>
    public DeviceServices(ApplicationInfo application, HardwareInfo hardware, Action? requestHostQuit = null, SystemBrowser? browser = null, ScreenState? screen = null, IProcessLauncher? launcher = null)
    {
        Application = application ?? throw new ArgumentNullException(nameof(application));
        Hardware = hardware ?? throw new ArgumentNullException(nameof(hardware));
        Launcher = launcher ?? new ProcessLauncher();
        Browser = browser ?? new SystemBrowser(Launcher);
        Screen = screen ?? new ScreenState();
        Lifetime = new ApplicationLifetime(requestHostQuit);
    }

    public ApplicationInfo Application { get; }

    public HardwareInfo Hardware { get; }

    /// <summary>Starts desktop programs (notifications, the file manager) without a shell.</summary>
    public IProcessLauncher Launcher { get; }

    public SystemBrowser Browser { get; }

    public ScreenState Screen { get; }

    public QualitySettings Quality { get; } = new();

    public ApplicationLifetime Lifetime { get; }
}
