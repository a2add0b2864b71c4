/*
 * Drives the input state with a scripted source and checks what a game would read in each frame. A
 * test changes the script, calls Frame to take one sample, then asserts; changes made between two
 * samples therefore show up together in the next one. The time only grows by 0.1 s per frame, so
 * results that depend on delays are exact and need no waiting. The test class is created anew for
 * each test, which keeps scripts and times apart.
 */
using System.Numerics;
using TeloVarin.Platform.Input;

namespace TeloVarin.Platform.Tests.Input;

public class InputStateTests
{
    private readonly ScriptedInputSource _source = new();
    private readonly InputState _input;
    private double _time;

    public InputStateTests() => _input = new InputState(_source);

    /// <summary>
    /// Advances the clock before sampling, so the first sample is taken at 0.1 s and not at zero.
    /// </summary>
    private void Frame() => _input.Sample(_time += 0.1);

    [Fact]
    public void Keys_report_down_held_and_up_once_each()
    {
        _source.KeyDown(Key.Escape);
        Frame();
        Assert.True(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.BackPressed);
        Assert.True(_input.GetKey(Key.Escape));
        Frame();
        Assert.False(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.GetKey(Key.Escape));
        _source.KeyUp(Key.Escape);
        Frame();
        Assert.True(_input.GetKeyUp(Key.Escape));
        Assert.False(_input.GetKey(Key.Escape));
        Frame();
        Assert.False(_input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void Held_keys_repeat_after_a_delay_at_a_steady_rate()
    {
        _source.KeyDown(Key.Backspace);
        var repeats = new List<int>();
        for (var frame = 0; frame < 10; frame++)
        {
            Frame(); // 0.1 s apart; delay 0.5 s, then every frame at most
            if (_input.GetKeyRepeated(Key.Backspace))
                repeats.Add(frame);
        }

        // Frame 0 is the press itself, sampled at 0.1 s. The 0.5 s delay ends at 0.6 s, which is
        // frame 5, and from there on the key repeats in every frame.
        Assert.Equal([0, 5, 6, 7, 8, 9], repeats);
        _source.KeyUp(Key.Backspace);
        Frame();
        Assert.False(_input.GetKeyRepeated(Key.Backspace));
    }

    [Fact]
    public void Touches_get_phases_from_frame_to_frame_and_keep_their_ids()
    {
        _source.TouchDown(3, new Vector2(10, 10));
        Frame();
        Assert.Equal([(3, PointerPhase.Began)], _input.Touches.Select(t => (t.Id, t.Phase)));

        _source.TouchDown(0, new Vector2(50, 50));
        _source.TouchMove(3, new Vector2(14, 13));
        Frame();
        Assert.Equal([(3, PointerPhase.Moved), (0, PointerPhase.Began)], _input.Touches.Select(t => (t.Id, t.Phase)));
        // Index 0 is the position in the list, not the touch id: it holds finger 3, which went
        // from (10, 10) to (14, 13).
        Assert.Equal(new Vector2(4, 3), _input.GetTouch(0).Delta);

        _source.TouchUp(3);
        Frame();
        // The ended touch is listed behind the live one, so indexes can shift when a finger lifts;
        // only the id identifies it.
        Assert.Equal([(0, PointerPhase.Stationary), (3, PointerPhase.Ended)], _input.Touches.Select(t => (t.Id, t.Phase)));
        Frame();
        Assert.Equal([0], _input.Touches.Select(t => t.Id));
    }

    [Fact]
    public void Losing_focus_cancels_touches_and_releases_keys()
    {
        _source.TouchDown(1, Vector2.Zero);
        _source.KeyDown(Key.W);
        _source.LeftButton = true;
        Frame();
        // The script still holds the finger, the key and the button down. The releases below can
        // only come from the lost focus.
        _source.Focused = false;
        Frame();
        Assert.Equal(PointerPhase.Canceled, _input.GetTouch(0).Phase);
        Assert.True(_input.GetKeyUp(Key.W));
        Assert.True(_input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void Text_wheel_and_mouse_movement_last_one_frame()
    {
        _source.Type("ab");
        _source.Type("中文");
        _source.Scroll(2);
        _source.MoveMouse(new Vector2(30, 40));
        Frame();
        // Text typed in several pieces between two samples is joined in the order it arrived.
        Assert.Equal("ab中文", _input.TextTyped);
        Assert.Equal(new Vector2(0, 2), _input.ScrollDelta);
        Assert.Equal(new Vector2(30, 40), _input.MouseDelta);
        Frame();
        Assert.Equal(string.Empty, _input.TextTyped);
        Assert.Equal(Vector2.Zero, _input.ScrollDelta);
        Assert.Equal(Vector2.Zero, _input.MouseDelta);
    }

    /// <summary>
    /// No frame is sampled here: setting the properties must reach the source at once.
    /// </summary>
    [Fact]
    public void Cursor_changes_reach_the_source()
    {
        _input.CursorLock = CursorLockMode.Locked;
        _input.CursorVisible = false;
        Assert.Equal(CursorLockMode.Locked, _source.AppliedLock);
        Assert.False(_source.AppliedVisible);
    }
}
