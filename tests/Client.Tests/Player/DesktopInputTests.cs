/*
 * Runs mouse and keyboard input through the whole chain: the stage's input, the touch adapter, the
 * on-screen controls and finally the player or camera. EnableAll is called in the tests that turn,
 * zoom or walk. Input takes effect only when the stage steps, so the tests alternate between
 * changing input and stepping, with a few frames more where a value needs time to settle.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Player;

/// <summary>Mouse and keys as the desktop reports them, through the touch adapter, to the built player.</summary>
[Collection(NetStaticsCollection.Name)]
public class DesktopInputTests
{
    /// <summary>
    /// Up to 5.9 pixels the press still counts as a click and the view does not turn at all. At 300
    /// pixels no click arrives and the heading ends 72 degrees further on.
    /// </summary>
    [Theory]
    [InlineData(4f, true, 0f)]
    [InlineData(5.9f, true, 0f)]
    [InlineData(300f, false, 72f)]
    public void ShortDragClicksWhatIsUnderneathAndALongOneTurns(float pixels, bool clicked, float degrees)
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var clicks = 0;
        var at = ScreenTouchTests.UnderneathButton(world, () => clicks++);
        var heading = PlayerWorld.Heading(world.Player.realCameraPos!);

        world.Input.MoveMouse(at);
        world.Input.LeftButton = true;
        world.Stage.Step();
        // in steps, as a hand moves the mouse
        for (var moved = 0f; moved < pixels;)
        {
            // Moves at most 2 pixels a frame and stops exactly at the distance: 5.9 is reached as
            // 2, 4, 5.9.
            moved = MathF.Min(pixels, moved + 2f);
            world.Input.MoveMouse(at + new Vector2(moved, 0));
            world.Stage.Step();
        }

        world.Input.LeftButton = false;
        world.Stage.Step(2);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(degrees, PlayerWorld.Heading(world.Player.realCameraPos!) - heading, 2);
    }

    [Fact]
    public void WheelNotchZoomsTwoDegrees()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        world.Input.MoveMouse(new Vector2(1200, 600));
        world.Input.Scroll(1);
        world.Stage.Step(4);
        // One notch forward narrows the view by 2 degrees to 58, and two notches back widen it by
        // 4 to 62. Four frames are given for each change to take effect.
        Assert.Equal(58f, world.MainCamera.FieldOfView, 3);
        world.Input.Scroll(-2);
        world.Stage.Step(4);
        Assert.Equal(62f, world.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void KeysWalkUnlessATextFieldHasThem()
    {
        using var world = new PlayerWorld();
        world.EnableAll();
        var canvas = world.Stage.Add<Canvas>("Form");
        // Puts the form above the other canvases, so the touch below reaches the text field and
        // not the controls.
        canvas.SortOrder = 10;
        var field = UIBuild.InputField("Name", canvas.Transform, new Vector2(400, 80));
        world.Stage.Step();

        world.Input.KeyDown(Key.W);
        world.Stage.StepSeconds(0.5);
        // Released and stepped before the position is noted, so no remaining movement can blur the
        // comparison at the end.
        world.Input.KeyUp(Key.W);
        world.Stage.Step(2);
        var walked = world.Body.Position;
        Assert.True(walked.Z > 0.4f, $"at {walked}");

        var centre = field.GetComponent<UIRect>()!.ScreenRect.Center;
        // Touching and releasing the field's centre gives it the focus, and from then on W is text
        // and no longer a walking key.
        world.Input.TouchDown(3, centre);
        world.Stage.Step();
        world.Input.TouchUp(3);
        world.Stage.Step();
        Assert.True(UIContext.Of(world.Stage.Engine).Events.TextInputFocused);
        world.Input.KeyDown(Key.W);
        world.Input.Type("w");
        world.Stage.StepSeconds(0.5);
        Assert.Equal(walked.Z, world.Body.Position.Z, 3);
        // An unchanged position might also come from an obstacle; the stick at zero shows that the
        // key never reached it.
        Assert.Equal(Vector2.Zero, world.Stick.input);
    }

    [Fact]
    public void StickStaysFaintWhileTheKeysDriveIt()
    {
        using var world = new PlayerWorld();
        var background = world.Stick.background!.GetComponent<Image>()!;
        // The background is at 0.15 opacity when idle and 0.35 while driven, so the keys make it
        // clearer but never solid.
        Assert.Equal(0.15f, background.Color.A, 3);
        Assert.True(world.Stick.SceneObject.ActiveInHierarchy);
        // the keys put a finger on the stick's rim, so the stick shows where the walk comes from
        world.Input.KeyDown(Key.A);
        world.Stage.Step(2);
        ScreenJoystickTests.AssertClose(new Vector2(-1, 0), world.Stick.input);
        Assert.Equal(0.35f, background.Color.A, 3);
    }
}
