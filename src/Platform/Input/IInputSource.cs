namespace TeloVarin.Platform.Input;

/// <summary>
/// Where input comes from: the Desktop backend reads the window, tests script it. Called on the
/// frame loop once per frame, before anything reads <see cref="InputState"/>.
/// </summary>
public interface IInputSource
{
    /// <summary>
    /// Writes the current held state into <paramref name="sample"/> and adds everything reported since
    /// the last call (wheel, typed text, mouse delta). The frame events were cleared before the call.
    /// </summary>
    void Poll(InputSample sample);

    /// <summary>Applies the cursor state the client asked for; called when it changes.</summary>
    void ApplyCursor(CursorLockMode lockMode, bool visible);
}
