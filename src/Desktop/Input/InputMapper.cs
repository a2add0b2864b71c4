using System.Numerics;
using System.Text;
using Microsoft.Xna.Framework.Input;
using TeloVarin.Platform.Input;

namespace TeloVarin.Desktop.Input;

/// <summary>
/// Turns the window's mouse, keyboard and text events into the platform's input sample: positions
/// flipped to a bottom-left origin, the wheel in notches, control characters kept out of the text.
/// </summary>
public sealed class InputMapper
{
    private const float WheelUnitsPerNotch = 120f;

    private readonly StringBuilder _text = new();
    private int? _lastWheel;
    private int? _lastHorizontalWheel;

    /// <summary>Queues text from the window's text events (input-method results arrive whole).</summary>
    public void AddText(char character)
    {
        if (!char.IsControl(character))
            _text.Append(character);
    }

    public void AddText(string text)
    {
        foreach (var c in text)
            AddText(c);
    }

    /// <summary>Fills <paramref name="sample"/> from the window's state this frame.</summary>
    public void Map(in MouseState mouse, in KeyboardState keyboard, int windowWidth, int windowHeight, bool focused, bool mouseInside, InputSample sample, Vector2? lockedDelta = null)
    {
        var position = new Vector2(mouse.X, windowHeight - mouse.Y);
        sample.MouseDelta += lockedDelta ?? Vector2.Zero;
        sample.MousePosition = position;
        sample.MousePresent = mouseInside || lockedDelta is not null;
        sample.LeftButton = mouse.LeftButton == ButtonState.Pressed;
        sample.RightButton = mouse.RightButton == ButtonState.Pressed;
        sample.MiddleButton = mouse.MiddleButton == ButtonState.Pressed;
        sample.Focused = focused;
        sample.ScreenSize = new Vector2(windowWidth, windowHeight);

        var wheel = mouse.ScrollWheelValue;
        var horizontal = mouse.HorizontalScrollWheelValue;
        sample.Wheel += new Vector2(
            (horizontal - (_lastHorizontalWheel ?? horizontal)) / WheelUnitsPerNotch,
            (wheel - (_lastWheel ?? wheel)) / WheelUnitsPerNotch);
        _lastWheel = wheel;
        _lastHorizontalWheel = horizontal;

        foreach (var (key, source) in KeyMap.Pairs)
            sample.SetKey(key, keyboard.IsKeyDown(source));

        sample.Text.Append(_text);
        _text.Clear();
        // The window has no touch screen: touches come from the adapter, made afresh each frame.
        sample.Touches.Clear();
    }
}
