/*
 * Checks how mouse, wheel and keys are turned into touches, observed through the input state a
 * game would read. The rig stands between script and state as the input source: a frame makes the
 * state poll the rig, which fills the sample from the script and then lets the adapter change it.
 * Gestures unfold over several samples, so the number and order of Frame calls in a test is part
 * of what it checks.
 */
using System.Numerics;
using TeloVarin.Platform.Input;

namespace TeloVarin.Platform.Tests.Input;

public class TouchAdapterTests
{
    /// <summary>A scripted mouse and keyboard whose samples pass through the adapter, as the window's source does.</summary>
    private sealed class Rig : IInputSource
    {
        private double _time;

        public Rig(bool mouseAsTouch = true)
        {
            // The adapter already exists at this point, because property initializers run before
            // the constructor body.
            Adapter.MouseAsTouch = mouseAsTouch;
            State = new InputState(this);
        }

        public ScriptedInputSource Script { get; } = new();

        public TouchAdapter Adapter { get; } = new();

        public InputState State { get; }

        public void Frame() => State.Sample(_time += 0.02);

        /// <summary>
        /// The order matters: the adapter works on what the script has just put into the sample, so
        /// applied first it would miss this frame's mouse and keys.
        /// </summary>
        public void Poll(InputSample sample)
        {
            Script.Poll(sample);
            Adapter.Apply(sample);
        }

        public void ApplyCursor(CursorLockMode lockMode, bool visible) => Script.ApplyCursor(lockMode, visible);
    }

    [Fact]
    public void LeftDragBecomesOneFingerInsteadOfTheMouseButton()
    {
        var rig = new Rig();
        rig.Script.MoveMouse(new Vector2(200, 100));
        rig.Script.LeftButton = true;
        rig.Frame();
        var began = Assert.Single(rig.State.Touches);
        Assert.Equal((TouchAdapter.DragTouchId, PointerPhase.Began), (began.Id, began.Phase));
        // The button must vanish from the sample while it acts as a finger, or a single drag would
        // be handled twice.
        Assert.False(rig.State.GetMouseButton(MouseButton.Left));

        rig.Script.MoveMouse(new Vector2(230, 110));
        rig.Frame();
        var moved = Assert.Single(rig.State.Touches);
        Assert.Equal(PointerPhase.Moved, moved.Phase);
        // The mouse went from (200, 100) to (230, 110).
        Assert.Equal(new Vector2(30, 10), moved.Delta);

        rig.Script.LeftButton = false;
        rig.Frame();
        Assert.Equal(PointerPhase.Ended, Assert.Single(rig.State.Touches).Phase);
        // The ended touch is reported for one frame and is gone in the next.
        rig.Frame();
        Assert.Empty(rig.State.Touches);
    }

    [Fact]
    public void WithoutMouseAsTouchTheLeftButtonStaysTheMouses()
    {
        var rig = new Rig(mouseAsTouch: false);
        rig.Script.LeftButton = true;
        rig.Frame();
        Assert.True(rig.State.GetMouseButtonDown(MouseButton.Left));
        Assert.Empty(rig.State.Touches);
    }

    /// <summary>
    /// One gesture takes three frames: two fingers down, spread or closed, lifted. One notch up
    /// widens the distance by PinchPerNotch; two notches down narrow it by twice that, as -1 * 2 *
    /// PinchPerNotch.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(-2, -1f)]
    public void WheelBecomesAShortPinchAtTheCursor(int notches, float spreadSign)
    {
        var rig = new Rig();
        rig.Script.MoveMouse(new Vector2(400, 300));
        rig.Frame();
        rig.Script.Scroll(notches);
        rig.Frame();
        var down = rig.State.Touches;
        Assert.Equal(2, down.Count);
        Assert.All(down, t => Assert.Equal(PointerPhase.Began, t.Phase));
        Assert.Equal(TouchAdapter.PinchStart, Vector2.Distance(down[0].Position, down[1].Position), 0.01f);
        // The fingers lie symmetrically around the cursor, so their midpoint is the mouse
        // position.
        Assert.Equal(new Vector2(400, 300), (down[0].Position + down[1].Position) / 2);

        rig.Frame();
        var spread = rig.State.Touches;
        var change = Vector2.Distance(spread[0].Position, spread[1].Position) - TouchAdapter.PinchStart;
        Assert.Equal(spreadSign * Math.Abs(notches) * TouchAdapter.PinchPerNotch, change, 0.01f);

        rig.Frame();
        Assert.All(rig.State.Touches, t => Assert.Equal(PointerPhase.Ended, t.Phase));
        rig.Frame();
        Assert.Empty(rig.State.Touches);
    }

    [Fact]
    public void NotchesDuringAPinchSpreadTheNextOneAndNoMouseMeansNoPinch()
    {
        var rig = new Rig();
        rig.Script.MousePresent = false;
        rig.Script.Scroll(1);
        rig.Frame();
        // A wheel turn without a mouse has no cursor to pinch at, so it gives no touches.
        Assert.Empty(rig.State.Touches);

        rig.Script.MousePresent = true;
        rig.Script.MoveMouse(new Vector2(100, 100));
        rig.Script.Scroll(1);
        rig.Frame(); // down
        rig.Frame(); // spread by one notch
        rig.Script.Scroll(3);
        rig.Frame(); // lifted; the three notches wait for the next gesture
        rig.Frame(); // down again
        rig.Frame();
        var spread = rig.State.Touches;
        // Exactly three notches are expected: the ones that came late are neither lost nor added
        // to the one already spent by the first gesture.
        Assert.Equal(TouchAdapter.PinchStart + 3 * TouchAdapter.PinchPerNotch, Vector2.Distance(spread[0].Position, spread[1].Position), 0.01f);
    }

    [Fact]
    public void WasdPushesTheMovementStickToItsRimUnlessTyping()
    {
        var typing = false;
        var rig = new Rig();
        // Stick centre and reach: a full push ends 80 away from (150, 150).
        rig.Adapter.MoveStick = () => new MoveStickPlacement(new Vector2(150, 150), 80);
        rig.Adapter.IsTyping = () => typing;
        rig.Script.KeyDown(Key.W);
        rig.Script.KeyDown(Key.D);

        rig.Frame();
        var press = Assert.Single(rig.State.Touches);
        Assert.Equal((TouchAdapter.StickTouchId, PointerPhase.Began, new Vector2(150, 150)), (press.Id, press.Phase, press.Position));
        rig.Frame();
        // The finger first goes down on the centre and is moved only in the next frame, so that
        // the stick sees a press before the drag.
        var push = Assert.Single(rig.State.Touches).Position - new Vector2(150, 150);
        Assert.Equal(80f, push.Length(), 0.01f);
        // The diagonal is scaled to the rim: both axes get 80 / √2, about 56.6, instead of 80
        // each. W pushes towards positive Y.
        Assert.True(push.X > 0 && push.Y > 0 && MathF.Abs(push.X - push.Y) < 0.01f, $"{push}");

        // The adapter's callback reads this captured variable, so the change counts from the next
        // frame. Both keys are still down, and typing alone lifts the finger.
        typing = true;
        rig.Frame();
        Assert.Equal(PointerPhase.Ended, Assert.Single(rig.State.Touches).Phase);
    }

    /// <summary>
    /// MoveStick is left unset here, so W has no place to press.
    /// </summary>
    [Fact]
    public void KeysAloneDoNotWalkWithoutAStickOnScreen()
    {
        var rig = new Rig();
        rig.Script.KeyDown(Key.W);
        rig.Frame();
        Assert.Empty(rig.State.Touches);
    }
}
