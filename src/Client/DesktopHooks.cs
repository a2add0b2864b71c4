using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>
/// What the desktop's input adapter asks the client each frame. The client sets the providers (the move
/// stick, the focused text field); the adapter only reads them, so it needs no knowledge of the interface.
/// </summary>
public sealed class DesktopHooks
{
    private Func<Rect?> _moveStickArea = static () => null;
    private Func<bool> _isTyping = static () => false;

    /// <summary>The move stick's background on screen, in pixels from the bottom-left corner; null while no stick shows.</summary>
    public Func<Rect?> MoveStickArea
    {
        get => _moveStickArea;
        set => _moveStickArea = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True while a text field has the keyboard, so typed letters do not move the player.</summary>
    public Func<bool> IsTyping
    {
        get => _isTyping;
        set => _isTyping = value ?? throw new ArgumentNullException(nameof(value));
    }
}
