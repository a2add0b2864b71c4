/*
 * Checks the way from raw window input to the state that game code reads. A Rig owns a WindowFeed
 * and an InputState; a test sets the feed's mouse, keys or focus and calls Frame, which makes
 * InputState poll the feed. The feed runs InputMapper first and TouchAdapter second on the same
 * sample. Presses, releases and wheel steps are differences between frames, so the order of the
 * Frame calls matters.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using TeloVarin.Desktop.Input;
using TeloVarin.Platform.Input;
using Key = TeloVarin.Platform.Input.Key;

namespace TeloVarin.Desktop.Tests.Input;

public class InputMappingTests
{
    private const int Width = 800, Height = 600;

    /// <summary>Feeds window states through the backend's mapping and adapter, as the window's source does.</summary>
    private sealed class WindowFeed : IInputSource
    {
        public InputMapper Mapper { get; } = new();

        public TouchAdapter Adapter { get; } = new();

        public MouseState Mouse { get; set; } = At(0, 0);

        public KeyboardState Keys { get; set; }

        public bool Focused { get; set; } = true;

        public void Poll(InputSample sample)
        {
            Mapper.Map(Mouse, Keys, Width, Height, Focused, mouseInside: true, sample);
            // The adapter works on the sample the mapper has just filled, so it has to come
            // second.
            Adapter.Apply(sample);
        }

        public void ApplyCursor(CursorLockMode lockMode, bool visible)
        {
        }
    }

    private static MouseState At(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    private sealed class Rig
    {
        private double _time;

        public Rig(bool mouseAsTouch = true)
        {
            // Feed already exists here, because property initialisers run before the constructor
            // body.
            Feed.Adapter.MouseAsTouch = mouseAsTouch;
            State = new InputState(Feed);
        }

        public WindowFeed Feed { get; } = new();

        public InputState State { get; }

        /// <summary>
        /// Each frame moves the clock on by 0.02 before sampling, so the first sample is taken at
        /// 0.02 and no two share a time.
        /// </summary>
        public void Frame() => State.Sample(_time += 0.02);
    }

    [Fact]
    public void KeysArriveWithPressAndReleaseAndEscapeIsTheBackKey()
    {
        var rig = new Rig();
        rig.Feed.Keys = new KeyboardState(Keys.Escape, Keys.F5, Keys.A, Keys.D7);
        rig.Frame();
        Assert.True(rig.State.BackPressed);
        Assert.True(rig.State.GetKeyDown(Key.F5) && rig.State.GetKeyDown(Key.A) && rig.State.GetKeyDown(Key.D7));

        rig.Feed.Keys = new KeyboardState(Keys.F5);
        rig.Frame();
        Assert.False(rig.State.BackPressed);
        Assert.True(rig.State.GetKeyUp(Key.Escape));
        // F5 was held through both frames: it is still down, but it no longer counts as a fresh
        // press.
        Assert.True(rig.State.GetKey(Key.F5) && !rig.State.GetKeyDown(Key.F5));
    }

    [Fact]
    public void TypedTextKeepsInputMethodResultsAndDropsControlCharacters()
    {
        var rig = new Rig();
        rig.Feed.Mapper.AddText("你好");
        rig.Feed.Mapper.AddText('\b');
        rig.Feed.Mapper.AddText('\r');
        rig.Feed.Mapper.AddText('A');
        rig.Frame();
        Assert.Equal("你好A", rig.State.TextTyped);
        // Typed text belongs to one frame; without new input the next frame must be empty.
        rig.Frame();
        Assert.Equal(string.Empty, rig.State.TextTyped);
    }

    [Fact]
    public void MousePositionIsFlippedToABottomLeftOriginAndTheWheelCountsNotches()
    {
        var rig = new Rig(mouseAsTouch: false);
        rig.Feed.Mouse = At(100, 50, wheel: 240);
        rig.Frame();
        // The window counts y downwards from the top, so 50 becomes 600 - 50 = 550.
        Assert.Equal(new Vector2(100, Height - 50), rig.State.MousePosition);
        Assert.Equal(Vector2.Zero, rig.State.ScrollDelta); // the first frame only sets the baseline

        rig.Feed.Mouse = At(100, 50, left: true, wheel: 120);
        rig.Frame();
        // The wheel value is a running total. It goes from 240 to 120, a change of -120, which is
        // one notch down.
        Assert.Equal(new Vector2(0, -1), rig.State.ScrollDelta);
        Assert.True(rig.State.GetMouseButtonDown(MouseButton.Left));
        // With MouseAsTouch off, the left button must not produce a drag touch as well.
        Assert.DoesNotContain(rig.State.Touches, t => t.Id == TouchAdapter.DragTouchId);
    }

    [Fact]
    public void LosingFocusCancelsFingersAndIgnoresKeys()
    {
        var rig = new Rig();
        rig.Feed.Mouse = At(10, 10, left: true);
        rig.Feed.Keys = new KeyboardState(Keys.Escape);
        rig.Frame();
        // The button and Escape stay pressed in the raw states, so the changes seen next come from
        // the lost focus alone.
        rig.Feed.Focused = false;
        rig.Frame();
        Assert.Equal(PointerPhase.Canceled, Assert.Single(rig.State.Touches).Phase);
        Assert.False(rig.State.GetKey(Key.Escape));
    }
}
