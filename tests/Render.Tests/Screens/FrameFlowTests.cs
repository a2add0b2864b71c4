/*
 * Works the frame through scripted touches and keys, so the input path is tested together with the
 * menus. One run goes from the settings menu to the clean question, back out with Escape, on to
 * the exit question, and ends with a button that has no feature behind it. Each step starts from
 * the state the last one left, so the order cannot be changed freely. Tap and Press let the window
 * step between down and up.
 */
using System.Numerics;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The frame used as a user would: taps on the gear and the buttons, the back key, at more than one window size.</summary>
[Collection(ScreenCollection.Name)]
public class FrameFlowTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void GearCleanQuestionEscapeAndAComingSoonButton(int width, int height)
    {
        using var screen = new ClientScreen(width, height, "0.9.3");
        screen.Show(MainScene.BuildIndex);
        // The source reports the window's own size, so that tap positions taken from screen
        // rectangles fit, and no mouse, so that touch is the pointer.
        var input = new ScriptedInputSource { ScreenSize = new Vector2(width, height), MousePresent = false };
        InputSystem.Attach(screen.Window.Stage.Engine, input);
        screen.Window.Step(2);
        var chain = EngineObject.FindObjectOfType<BackKeyChain>()!;

        Tap(screen, input, "SettingsGear");
        Assert.True(UIManager.instance!.IsMenuShown(SettingsMenuBuilder.MenuName));
        var settings = screen.Capture($"frame-flow-{width}-1-settings");
        var version = screen.Label("Version");
        Assert.Equal("当前版本：0.9.3", version.Text);
        ScreenAssert.TextDrawn(settings, version, FrameTheme.Panel);
        // the smallest text keeps two thirds of its size at 1280x720: 24 units draw 16 pixels
        var scale = version.RectTransform.Canvas!.ScaleFactor;
        // The canvas is laid out for a width of 1920: the factor is 0.667 at 1280 and 1 at 1920.
        Assert.Equal(width / 1920f, scale, 3);

        Tap(screen, input, "CleanAndDownload");
        Assert.True(UIManager.instance.IsMenuShown(ConfrimWindow.MenuName));
        Assert.Equal(SavedGame.CleanQuestion, ConfrimWindow.instance!.content!.Text);
        screen.Capture($"frame-flow-{width}-2-clean-question");

        Press(screen, input, Key.Escape);
        Assert.Equal(BackKeyResult.QuestionCancelled, chain.Last);
        Assert.False(ConfrimWindow.HasAsker);
        // Cancelling the question does not lead back to the settings menu it was opened from: no
        // menu is left open.
        Assert.False(UIManager.instance.IsMenuOpen);

        // The same key now has another result, because with no menu open the chain goes on to ask
        // about leaving. The next press closes that question.
        Press(screen, input, Key.Escape);
        Assert.Equal(BackKeyResult.ExitAsked, chain.Last);
        Assert.Equal(Client.ApplicationExit.QuestionText, ConfrimWindow.instance.content.Text);
        Press(screen, input, Key.Escape);
        Assert.False(UIManager.instance.IsMenuOpen);

        // Signed in: the login screen no longer covers the top buttons.
        LoginPanel.instance!.panel!.SetActive(false);
        // a button whose feature is not built yet
        var row = UIManager.UpButtons!.GetComponent<TopButtonRow>()!;
        // No click action is given to the button. The tap below has to be answered with the
        // general notice.
        row.Add("Later", UIBuild.Button("Later", row.Transform, new Vector2(120, 80), "更多"));
        // Tap aims at the button's screen rectangle, so the row gets a step to lay the new button
        // out first.
        screen.Window.Step();
        Tap(screen, input, "Later");
        Assert.Equal(UIManager.InDevelopmentText, MessageShow.instance!.textContent!.Text);
        screen.Window.Stage.StepSeconds(0.3);
        var toast = screen.Capture($"frame-flow-{width}-3-coming-soon");
        ScreenAssert.TextDrawn(toast, MessageShow.instance.textContent, FrameTheme.ToastBackground);
        screen.Window.Stage.AssertNoExceptions();
    }

    /// <summary>
    /// The name must belong to exactly one UI rectangle, as Single throws on none or several. The
    /// touch is held for one step, and two more after the release let the interface react.
    /// </summary>
    private static void Tap(ClientScreen screen, ScriptedInputSource input, string objectName)
    {
        var target = EngineObject.FindObjectsOfType<UIRect>().Single(r => r.SceneObject.Name == objectName);
        input.TouchDown(0, target.ScreenRect.Center);
        screen.Window.Step();
        input.TouchUp(0);
        screen.Window.Step(2);
    }

    /// <summary>
    /// The key stays down for one step so that a frame sees it pressed. Releasing it makes the next
    /// press of the same key count as a new one.
    /// </summary>
    private static void Press(ClientScreen screen, ScriptedInputSource input, Key key)
    {
        input.KeyDown(key);
        screen.Window.Step();
        input.KeyUp(key);
        screen.Window.Step();
    }
}
