using System.Numerics;
using System.Text;

namespace TeloVarin.Platform.Input;

/// <summary>
/// The raw state an <see cref="IInputSource"/> reports at the start of a frame. The source describes
/// what is held now; <see cref="InputState"/> derives presses and releases by comparing frames.
/// Screen positions: pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSample
{
    private readonly bool[] _keys = new bool[KeyInfo.Count];

    /// <summary>Whether a mouse is attached and its position is meaningful.</summary>
    public bool MousePresent { get; set; } = true;

    public Vector2 MousePosition { get; set; }

    /// <summary>Movement of the mouse since the previous sample; used while the cursor is locked.</summary>
    public Vector2 MouseDelta { get; set; }

    public bool LeftButton { get; set; }

    public bool RightButton { get; set; }

    public bool MiddleButton { get; set; }

    /// <summary>Wheel movement since the previous sample, in notches (y up = away from the user).</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Text typed since the previous sample, input-method results included as whole strings.</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Touches that are down now.</summary>
    public List<TouchSample> Touches { get; } = new();

    /// <summary>The window has input focus; losing it cancels held pointers.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Window size in pixels, for the interface's canvases.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public bool IsKeyHeld(Key key) => _keys[(int)key];

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public bool IsButtonHeld(MouseButton button) => button switch
    {
        MouseButton.Left => LeftButton,
        MouseButton.Right => RightButton,
        _ => MiddleButton,
    };

    /// <summary>Clears what is reported per frame (wheel, text, deltas); held state stays.</summary>
    public void ClearFrameEvents()
    {
        Wheel = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        Text.Clear();
    }
}
