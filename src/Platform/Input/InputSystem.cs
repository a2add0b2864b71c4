using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Input;

/// <summary>
/// The input of each engine: an <see cref="InputState"/> sampled first thing every frame (the
/// engine's input phase). <c>InputSystem.Current</c> is the one of the engine running on this thread.
/// </summary>
public static class InputSystem
{
    public static InputState Current => Of(Engine.Current);

    public static InputState Of(Engine engine) => engine.Get<InputState>();

    /// <summary>Connects an input source (the window, a script) to the engine.</summary>
    public static InputState Attach(Engine engine, IInputSource source, IClipboard? clipboard = null)
    {
        var state = Of(engine);
        state.Source = source;
        if (clipboard is not null)
            state.Clipboard = clipboard;
        return state;
    }
}
