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
            Feed.Adapter.MouseAsTouch = mouseAsTouch;
            State = new InputState(Feed);
        }

        public WindowFeed Feed { get; } = new();

        public InputState State { get; }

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
        rig.Frame();
        Assert.Equal(string.Empty, rig.State.TextTyped);
    }

    [Fact]
    public void MousePositionIsFlippedToABottomLeftOriginAndTheWheelCountsNotches()
    {
        var rig = new Rig(mouseAsTouch: false);
        rig.Feed.Mouse = At(100, 50, wheel: 240);
        rig.Frame();
        Assert.Equal(new Vector2(100, Height - 50), rig.State.MousePosition);
        Assert.Equal(Vector2.Zero, rig.State.ScrollDelta); // the first frame only sets the baseline

        rig.Feed.Mouse = At(100, 50, left: true, wheel: 120);
        rig.Frame();
        Assert.Equal(new Vector2(0, -1), rig.State.ScrollDelta);
        Assert.True(rig.State.GetMouseButtonDown(MouseButton.Left));
        Assert.DoesNotContain(rig.State.Touches, t => t.Id == TouchAdapter.DragTouchId);
    }

    [Fact]
    public void LeftDragBecomesOneFingerInsteadOfTheMouseButton()
    {
        var rig = new Rig();
        rig.Feed.Mouse = At(200, 100, left: true);
        rig.Frame();
        var began = Assert.Single(rig.State.Touches);
        Assert.Equal((TouchAdapter.DragTouchId, PointerPhase.Began), (began.Id, began.Phase));
        Assert.False(rig.State.GetMouseButton(MouseButton.Left));

        rig.Feed.Mouse = At(230, 90, left: true);
        rig.Frame();
        var moved = Assert.Single(rig.State.Touches);
        Assert.Equal(PointerPhase.Moved, moved.Phase);
        Assert.Equal(new Vector2(30, 10), moved.Delta); // right and up: y grows upwards

        rig.Feed.Mouse = At(230, 90);
        rig.Frame();
        Assert.Equal(PointerPhase.Ended, Assert.Single(rig.State.Touches).Phase);
        rig.Frame();
        Assert.Empty(rig.State.Touches);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(-2, -1f)]
    public void WheelBecomesAShortPinchAtTheCursor(int notches, float spreadSign)
    {
        var rig = new Rig();
        rig.Feed.Mouse = At(400, 300);
        rig.Frame();
        rig.Feed.Mouse = At(400, 300, wheel: notches * 120);
        rig.Frame();
        var down = rig.State.Touches;
        Assert.Equal(2, down.Count);
        Assert.All(down, t => Assert.Equal(PointerPhase.Began, t.Phase));
        Assert.Equal(TouchAdapter.PinchStart, Vector2.Distance(down[0].Position, down[1].Position), 0.01f);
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
    public void WasdPushesTheMovementStickToItsRimUnlessTyping()
    {
        var typing = false;
        var rig = new Rig();
        rig.Feed.Adapter.MoveStick = () => new MoveStickPlacement(new Vector2(150, 150), 80);
        rig.Feed.Adapter.IsTyping = () => typing;
        rig.Feed.Keys = new KeyboardState(Keys.W, Keys.D);

        rig.Frame();
        var press = Assert.Single(rig.State.Touches);
        Assert.Equal((TouchAdapter.StickTouchId, PointerPhase.Began, new Vector2(150, 150)), (press.Id, press.Phase, press.Position));
        rig.Frame();
        var push = Assert.Single(rig.State.Touches).Position - new Vector2(150, 150);
        Assert.Equal(80f, push.Length(), 0.01f);
        Assert.True(push.X > 0 && push.Y > 0 && MathF.Abs(push.X - push.Y) < 0.01f, $"{push}");

        typing = true;
        rig.Frame();
        Assert.Equal(PointerPhase.Ended, Assert.Single(rig.State.Touches).Phase);
    }

    [Fact]
    public void LosingFocusCancelsFingersAndIgnoresKeys()
    {
        var rig = new Rig();
        rig.Feed.Mouse = At(10, 10, left: true);
        rig.Feed.Keys = new KeyboardState(Keys.Escape);
        rig.Frame();
        rig.Feed.Focused = false;
        rig.Frame();
        Assert.Equal(PointerPhase.Canceled, Assert.Single(rig.State.Touches).Phase);
        Assert.False(rig.State.GetKey(Key.Escape));
    }
}
