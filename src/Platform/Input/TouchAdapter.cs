using System.Numerics;

namespace TeloVarin.Platform.Input;

/// <summary>
/// Makes mouse and keyboard usable by code written for touches (which ignores the mouse pointer):
/// a left-button drag becomes one finger (drag to look, tap to press), a wheel notch becomes a short
/// two-finger pinch at the cursor (wheel up spreads the fingers: zoom in), and W, A, S, D hold a
/// finger on the movement stick pushed to its rim.
/// </summary>
public sealed class TouchAdapter
{
    public const int DragTouchId = 0;
    public const int PinchTouchA = 10;
    public const int PinchTouchB = 11;
    public const int StickTouchId = 20;

    /// <summary>Finger distance at the start of a pinch, and how far one notch moves them apart.</summary>
    public const float PinchStart = 200f;
    public const float PinchPerNotch = 40f;

    private PinchStage _pinch;
    private float _pinchNotches;
    private Vector2 _pinchCenter;
    private bool _stickDown;

    private enum PinchStage
    {
        Idle,
        Down,
        Spread,
    }

    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Where the movement stick is; none turns the keys off.</summary>
    public Func<MoveStickPlacement?>? MoveStick { get; set; }

    /// <summary>True while a text field takes the keys, so typing W does not walk.</summary>
    public Func<bool>? IsTyping { get; set; }

    public void Apply(InputSample sample)
    {
        if (!sample.Focused)
        {
            _pinch = PinchStage.Idle;
            _pinchNotches = 0;
            _stickDown = false;
            return;
        }

        if (MouseAsTouch)
            Drag(sample);
        Pinch(sample);
        Stick(sample);
    }

    private static void Drag(InputSample sample)
    {
        if (!sample.LeftButton || !sample.MousePresent)
            return;
        sample.LeftButton = false;
        sample.Touches.Add(new TouchSample(DragTouchId, sample.MousePosition));
    }

    private void Pinch(InputSample sample)
    {
        // The wheel also scrolls the interface under the cursor; the pinch goes to touch code only
        // as fingers, one gesture at a time: down, spread by the notches gathered, lifted.
        _pinchNotches += sample.Wheel.Y;
        switch (_pinch)
        {
            case PinchStage.Idle when _pinchNotches != 0 && sample.MousePresent:
                _pinchCenter = sample.MousePosition;
                AddPinch(sample, PinchStart);
                _pinch = PinchStage.Down;
                break;
            case PinchStage.Down:
                AddPinch(sample, MathF.Max(1f, PinchStart + _pinchNotches * PinchPerNotch));
                _pinchNotches = 0;
                _pinch = PinchStage.Spread;
                break;
            case PinchStage.Spread:
                _pinch = PinchStage.Idle; // fingers lifted this frame
                break;
            default:
                _pinchNotches = 0;
                break;
        }
    }

    private void AddPinch(InputSample sample, float distance)
    {
        var half = new Vector2(distance / 2f, 0);
        sample.Touches.Add(new TouchSample(PinchTouchA, _pinchCenter - half));
        sample.Touches.Add(new TouchSample(PinchTouchB, _pinchCenter + half));
    }

    private void Stick(InputSample sample)
    {
        var direction = Vector2.Zero;
        if (IsTyping?.Invoke() != true)
        {
            if (sample.IsKeyHeld(Key.W)) direction.Y += 1;
            if (sample.IsKeyHeld(Key.S)) direction.Y -= 1;
            if (sample.IsKeyHeld(Key.D)) direction.X += 1;
            if (sample.IsKeyHeld(Key.A)) direction.X -= 1;
        }

        var placement = MoveStick?.Invoke();
        if (direction == Vector2.Zero || placement is not { } stick)
        {
            _stickDown = false;
            return;
        }

        // The finger lands on the centre first, so the stick sees a press and then a drag to the rim.
        var position = _stickDown ? stick.Center + Vector2.Normalize(direction) * stick.Radius : stick.Center;
        _stickDown = true;
        sample.Touches.Add(new TouchSample(StickTouchId, position));
    }
}
