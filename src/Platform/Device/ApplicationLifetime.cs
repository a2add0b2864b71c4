namespace TeloVarin.Platform.Device;

/// <summary>
/// The application's own run flags and its quit request. The host loop polls
/// <see cref="QuitRequested"/> (or listens to <see cref="Quitting"/>) and ends the run at the end
/// of the frame; a request never ends the process on the spot.
/// </summary>
public sealed class ApplicationLifetime
{
    private int _quitRequested;

    /// <summary>Keep the frame loop running while the window is not focused.</summary>
    public bool RunInBackground { get; set; }

    public bool QuitRequested => Volatile.Read(ref _quitRequested) != 0;

    /// <summary>Raised once, on the thread of the first request.</summary>
    public event Action? Quitting;

    /// <summary>Asks the host to end the run; safe from any thread, later requests are no-ops.</summary>
    public void RequestQuit()
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 0)
            Quitting?.Invoke();
    }
}
