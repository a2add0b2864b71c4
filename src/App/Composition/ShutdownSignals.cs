using System.Runtime.InteropServices;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.App.Composition;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGQUIT ask the frame loop to quit, so they take the close button's path:
/// quit callbacks run, the server is told the user left, then the embedded server stops.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    private ShutdownSignals(Engine engine)
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(signal => PosixSignalRegistration.Create(signal, context => OnSignal(engine, context)))];
    }

    public static ShutdownSignals Install(Engine engine) => new(engine);

    private static void OnSignal(Engine engine, PosixSignalContext context)
    {
        // The process ends when the loop has stopped, not here.
        context.Cancel = true;
        Log.Info($"{context.Signal} received; quitting");
        engine.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
