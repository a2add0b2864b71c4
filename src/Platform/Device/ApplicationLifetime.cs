namespace TeloVarin.Platform.Device;

/// <summary>
/// The application's run flags and its quit request. A request never ends the process on the spot:
/// it is passed on to the host (the engine's RequestQuit, which ends the loop after the frame).
/// </summary>
public sealed class ApplicationLifetime
{
    private readonly Action? _requestHostQuit;
    private int _quitRequested;

    /// <param name="requestHostQuit">What ends the host loop; the composition root passes engine.RequestQuit.</param>
    public ApplicationLifetime(Action? requestHostQuit = null) => _requestHostQuit = requestHostQuit;

    /// <summary>Keep the frame loop running while the window is not focused.</summary>
    public bool RunInBackground { get; set; }

    public bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Raised once, on the thread of the first request, before the host is told.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the run; later requests are no-ops.</summary>
    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) != 0)
            return;
        Quitting?.Invoke();
        _requestHostQuit?.Invoke();
    }
}
