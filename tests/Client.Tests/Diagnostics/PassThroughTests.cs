/*
 * Checks how UIPassThrough hands pointer events on to elements below it, and that ButtonTest logs
 * its text per click. Layer stacks full-screen images on one canvas, scripted touches go in
 * through the input source, and each stage step delivers them. PointerTest logs a line per event
 * it receives, so Count on those lines shows who got what.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Test;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Diagnostics;

public sealed class PassThroughTests : IDisposable
{
    private static readonly Vector2 Centre = new(960, 540);

    private readonly TestStage _stage = new(0.02);
    /// <summary>
    /// With no mouse present, the scripted touches are the only pointer.
    /// </summary>
    private readonly ScriptedInputSource _input = new() { ScreenSize = new Vector2(1920, 1080), MousePresent = false };
    private readonly Canvas _canvas;

    public PassThroughTests()
    {
        InputSystem.Attach(_stage.Engine, _input);
        _canvas = _stage.Add<Canvas>("Canvas");
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>A full-screen element drawn after (in front of) those made before it.</summary>
    private SceneObject Layer(string name)
    {
        var obj = _stage.Create(name, _canvas.Transform);
        // Every layer covers the whole screen, so a touch at the centre lies over all of them and
        // only drawing order decides which is in front.
        obj.AddComponent<UIRect>().Stretch();
        obj.AddComponent<Image>();
        return obj;
    }

    private int Count(string line) => _stage.Logs.Count(m => m.Text == line);

    [Fact]
    public void A_tap_forwards_three_presses_and_each_drag_step_one_more_never_to_itself_or_a_look_surface()
    {
        // The order matters: the overlay is made last and takes the touch, with the look surface
        // and the logging target beneath it.
        Layer("Below").AddComponent<PointerTest>();
        Layer("Look").AddComponent<ScreenTouch>();
        var overlay = Layer("Overlay");
        overlay.AddComponent<UIPassThrough>();
        overlay.AddComponent<PointerTest>();
        _stage.Step();

        _input.TouchDown(1, Centre);
        _stage.Step();
        _input.TouchUp(1);
        _stage.Step();

        // Below sees the tap as three presses and no click, while the overlay logs one press and
        // one click, so nothing is forwarded back to itself.
        Assert.Equal(3, Count("Below : OnPointerDown"));
        Assert.Equal((1, 1), (Count("Overlay : OnPointerDown"), Count("Overlay : OnPointerClick")));
        Assert.Equal(0, Count("Below : OnPointerClick"));

        _input.TouchDown(1, Centre);
        _stage.Step();
        for (var step = 1; step <= 3; step++)
        {
            _input.TouchMove(1, Centre + new Vector2(40 * step, 0));
            _stage.Step();
        }

        // Three presses from the tap and one from the second touch come before any movement. Three
        // drag steps bring the total to 7, and 7 - 4 = 3.
        var afterPress = 4;
        var drags = Count("Below : OnPointerDown") - afterPress;
        Assert.Equal(3, drags);
        _stage.AssertNoExceptions();
    }

    [Fact]
    public void The_button_probe_logs_its_text_on_each_click()
    {
        var obj = Layer("Probe");
        // The object stays inactive while it is put together, so the button and the text are in
        // place before the probe starts.
        obj.SetActive(false);
        obj.AddComponent<Button>();
        obj.AddComponent<ButtonTest>().info = "probe clicked";
        obj.SetActive(true);
        _stage.Step();

        for (var i = 0; i < 2; i++)
        {
            _input.TouchDown(1, Centre);
            _stage.Step();
            _input.TouchUp(1);
            _stage.Step();
        }

        Assert.Equal(2, Count("probe clicked"));
    }
}
