/*
 * Checks the login screen's form, its real-name form and its completed panel in fresh windows
 * where nobody has signed in. The first test reads the form as the main scene leaves it. The
 * second switches the faces through the panel's own members and steps the window before each
 * capture. Texts are compared with the fill behind them: the panel, a raised field or an accent
 * button.
 */
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The login screen's three faces over an opaque backdrop: the form, the real-name form, the completed panel.</summary>
[Collection(ScreenCollection.Name)]
public class LoginScreenTests
{
    /// <summary>
    /// Finds a label by its object's name or by its text, so callers can pass a builder's constant
    /// or a visible caption. The first match wins, and First throws if there is none.
    /// </summary>
    private static Label LabelIn(SceneObject root, string objectName) =>
        root.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == objectName || l.Text == objectName);

    [Fact]
    public void TheFormShowsItsFieldsTheCodeHintTheAgreementAndTheConnectingButton()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        var login = LoginPanel.instance!;

        var shot = screen.Capture("login-form");

        var form = login.manualPanel!;
        ScreenAssert.TextDrawn(shot, LabelIn(form, LoginBuilder.CodeHint), FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, LabelIn(form, "我已阅读并同意"), FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, login.term1!.GetComponent<Label>()!, FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, login.term2!.GetComponent<Label>()!, FrameTheme.Panel);
        // The field is left empty, which is what keeps its placeholder showing. The cast expects
        // that placeholder to be a Label.
        ScreenAssert.TextDrawn(shot, (Label)login.loginPhone!.Placeholder!, FrameTheme.PanelRaised);
        ScreenAssert.TextDrawn(shot, login.sendCodeText[0], FrameTheme.PanelRaised);
        var button = login.loginButton!.GetComponentInChildren<Label>()!;
        Assert.Equal(LoginBuilder.ConnectingText, button.Text);
        // Nothing of the world shows around the form: the backdrop is opaque.
        ColorAssert.Near(SceneCameras.Backdrop, shot.At(8, 8));
        // A second sample at the right edge, halfway up, so the backdrop is checked away from the
        // corner too.
        ColorAssert.Near(SceneCameras.Backdrop, shot.At(1270, 360));
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheRealNameFormAndTheCompletedPanelReplaceTheForm()
    {
        using var screen = new ClientScreen(1280, 720);
        screen.Show(MainScene.BuildIndex);
        var login = LoginPanel.instance!;

        login.VerifyRequestRequired();
        // The name is filled in and the ID left empty, so one capture shows a field with typed
        // text and a field with its placeholder.
        login.verifyName!.Text = "王小明";
        screen.Window.Step(2);
        var verify = screen.Capture("login-real-name-form");
        Assert.False(login.loginPanel!.ActiveSelf);
        ScreenAssert.TextDrawn(verify, LabelIn(login.iDVerifyPanel!, "实名认证"), FrameTheme.Panel);
        ScreenAssert.TextDrawn(verify, login.verifyName.TextComponent!, FrameTheme.PanelRaised);
        ScreenAssert.TextDrawn(verify, (Label)login.verifyId!.Placeholder!, FrameTheme.PanelRaised);
        ScreenAssert.TextDrawn(verify, login.iDVerifyButton!.GetComponentInChildren<Label>()!, FrameTheme.Accent);

        // The test swaps the panels itself, as no answer to the verification arrives here. The
        // first must go so that the completed panel stands alone in the capture.
        login.iDVerifyPanel!.SetActive(false);
        login.logCompletePanel!.SetActive(true);
        screen.Window.Step(2);
        var done = screen.Capture("login-completed");
        ScreenAssert.TextDrawn(done, LabelIn(login.logCompletePanel, "登录成功"), FrameTheme.Panel);
        ScreenAssert.TextDrawn(done, LabelIn(login.logCompletePanel, "进入场景"), FrameTheme.Accent);
        screen.Window.Stage.AssertNoExceptions();
    }
}
