/*
 * Holds a hand-set state of mouse, keys and touches that Poll copies into the InputSample it is
 * given. Held state (keys, buttons, touches, mouse position) stays until the caller changes it,
 * while typed text, wheel and mouse movement gather between polls and are handed over once.
 * ApplyCursor only records the request, so the caller can read it back.
 */
using System.Numerics;
using System.Text;

namespace TeloVarin.Platform.Input;

/// <summary>
/// An input source driven by code: tests (and tools) set what is held and queue what happens,
/// and the next frame's sampling sees it.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    /// <summary>
    /// The ids of _touches in press order, kept apart because a dictionary promises no order; the
    /// two must change together.
    /// </summary>
    private readonly List<int> _touchOrder = new();
    private readonly StringBuilder _text = new();
    private Vector2 _wheel;
    private Vector2 _mouseDelta;

    public Vector2 MousePosition { get; set; }

    public bool MousePresent { get; set; } = true;

    public bool LeftButton { get; set; }

    public bool RightButton { get; set; }

    public bool MiddleButton { get; set; }

    public bool Focused { get; set; } = true;

    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    public CursorLockMode AppliedLock { get; private set; }

    public bool AppliedVisible { get; private set; } = true;

    public void KeyDown(Key key) => _held.Add(key);

    public void KeyUp(Key key) => _held.Remove(key);

    public void Type(string text) => _text.Append(text);

    public void Scroll(float notches) => _wheel.Y += notches;

    public void MoveMouse(Vector2 position)
    {
        // Moves between polls add up: (0, 0) to (10, 0) and on to (10, 5) gives a delta of (10,
        // 5). Setting MousePosition directly adds nothing.
        _mouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void TouchDown(int id, Vector2 position)
    {
        if (!_touches.ContainsKey(id))
            _touchOrder.Add(id);
        _touches[id] = position;
    }

    public void TouchMove(int id, Vector2 position)
    {
        if (!_touches.ContainsKey(id))
            throw new InvalidOperationException($"touch {id} is not down");
        _touches[id] = position;
    }

    /// <summary>
    /// A touch lifted before the next Poll is never reported, so hold it across one for the press
    /// to be seen.
    /// </summary>
    public void TouchUp(int id)
    {
        _touches.Remove(id);
        _touchOrder.Remove(id);
    }

    public void Poll(InputSample sample)
    {
        sample.MousePresent = MousePresent;
        sample.MousePosition = MousePosition;
        sample.MouseDelta = _mouseDelta;
        sample.LeftButton = LeftButton;
        sample.RightButton = RightButton;
        sample.MiddleButton = MiddleButton;
        sample.Focused = Focused;
        sample.ScreenSize = ScreenSize;
        sample.Wheel = _wheel;
        sample.Text.Append(_text);
        for (var k = 0; k < KeyInfo.Count; k++)
            sample.SetKey((Key)k, _held.Contains((Key)k));
        sample.Touches.Clear();
        foreach (var id in _touchOrder)
            sample.Touches.Add(new TouchSample(id, _touches[id]));
        // Cleared once delivered, or the next poll would type, scroll and move again.
        _text.Clear();
        _wheel = Vector2.Zero;
        _mouseDelta = Vector2.Zero;
    }

    public void ApplyCursor(CursorLockMode lockMode, bool visible)
    {
        AppliedLock = lockMode;
        AppliedVisible = visible;
    }
}
