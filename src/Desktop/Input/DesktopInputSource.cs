using Vector2 = System.Numerics.Vector2;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using TeloVarin.Platform.Input;

namespace TeloVarin.Desktop.Input;

/// <summary>The window as the platform's input source: mouse, keys, text, focus, then the touch adapter.</summary>
public sealed class DesktopInputSource : IInputSource
{
    private readonly Game _game;
    private CursorLockMode _lock;
    private CursorShape _shape;

    public DesktopInputSource(Game game)
    {
        _game = game;
        game.Window.TextInput += (_, e) => Mapper.AddText(e.Character);
    }

    public InputMapper Mapper { get; } = new();

    public TouchAdapter Adapter { get; } = new();

    public void Poll(InputSample sample)
    {
        var bounds = _game.Window.ClientBounds;
        var mouse = Mouse.GetState(_game.Window);
        if (mouse.LeftButton == ButtonState.Pressed || mouse.RightButton == ButtonState.Pressed || mouse.MiddleButton == ButtonState.Pressed)
        {
            // While a button is held the framework's position can stay where the press was (X holds the
            // pointer for the window); the window's own motion events still follow the drag.
            Sdl.GetMouseState(out var x, out var y);
            mouse = new MouseState(x, y, mouse.ScrollWheelValue, mouse.LeftButton, mouse.MiddleButton, mouse.RightButton,
                mouse.XButton1, mouse.XButton2, mouse.HorizontalScrollWheelValue);
        }

        var keyboard = Keyboard.GetState();
        Vector2? locked = null;
        if (_lock == CursorLockMode.Locked)
        {
            Sdl.GetRelativeMouseState(out var dx, out var dy);
            locked = new Vector2(dx, -dy);
        }

        var inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < bounds.Width && mouse.Y < bounds.Height;
        Mapper.Map(mouse, keyboard, bounds.Width, bounds.Height, _game.IsActive, inside, sample, locked);
        Adapter.Apply(sample);
    }

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        _lock = lockMode;
        _game.IsMouseVisible = visible && lockMode != CursorLockMode.Locked;
        Sdl.SetRelativeMouseMode(lockMode == CursorLockMode.Locked ? 1 : 0);
        Sdl.SetWindowGrab(_game.Window.Handle, lockMode == CursorLockMode.Confined ? 1 : 0);
        if (lockMode == CursorLockMode.Locked)
            Sdl.GetRelativeMouseState(out _, out _); // drop movement gathered before the lock
    }

    /// <summary>Shows the frame's requested pointer shape; the window's cursor changes only when it differs.</summary>
    public void ApplyCursorShape(CursorShape shape)
    {
        if (shape == _shape)
            return;
        _shape = shape;
        Mouse.SetCursor(shape == CursorShape.Hand ? MouseCursor.Hand : MouseCursor.Arrow);
    }
}
