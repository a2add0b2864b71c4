/*
 * Opens the settings menu, the question window, the info window and a toast over the main scene
 * and checks how each is drawn. The tests call the windows' own entry points, step the window and
 * capture it. They then compare the laid-out lines and the pixels behind and in the text with the
 * theme's colours. Each test ends by asserting that the stage met no exception.
 */
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

/// <summary>The frame's windows, menu and toast over the main scene, at the window size users start with.</summary>
[Collection(ScreenCollection.Name)]
public class FrameScreenTests
{
    /// <summary>
    /// The login panel is left up, so what these tests open must be drawn above it. The version
    /// goes to the client and comes back in the settings menu's version line.
    /// </summary>
    private static ClientScreen MainScreen(string version = "1.0.0")
    {
        var screen = new ClientScreen(1280, 720, version);
        screen.Show(MainScene.BuildIndex);
        return screen;
    }

    [Fact]
    public void TheSettingsMenuShowsTheVersionLineQualityChoicesAndItsButtons()
    {
        using var screen = MainScreen("2.7.1");
        UIManager.instance!.OpenMenuDisableControl(SettingsMenuBuilder.MenuName);
        screen.Window.Step(3);

        var shot = screen.Capture("frame-settings-menu");

        var version = screen.Label("Version");
        Assert.Equal("当前版本：2.7.1", version.Text);
        ScreenAssert.TextDrawn(shot, version, FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, screen.Label("Title"), FrameTheme.Panel);
        // Several labels may carry the same text, so one active match per caption is enough.
        foreach (var caption in new[] { "低", "中", "高", "清理并重新下载资源", "退出登录" })
            Assert.Contains(Labels(caption), l => l.IsActiveAndEnabled);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheQuestionWindowShowsItsTwoLineQuestionAndBothButtons()
    {
        using var screen = MainScreen();
        ConfrimWindow.OpenConfrimWindow(SavedGame.CleanQuestion);
        screen.Window.Step(3);

        var shot = screen.Capture("frame-confirm-window");

        var question = ConfrimWindow.instance!.content!;
        Assert.Equal(2, question.Layout.Lines.Count);
        ScreenAssert.TextDrawn(shot, question, FrameTheme.Panel);
        // The two buttons have different fills, so each caption is checked against its own: the
        // accent for confirming, the raised panel colour for cancelling.
        ScreenAssert.TextDrawn(shot, ConfrimWindow.instance.confrimButton!.GetComponentInChildren<Label>()!, FrameTheme.Accent);
        ScreenAssert.TextDrawn(shot, ConfrimWindow.instance.cancleButton!.GetComponentInChildren<Label>()!, FrameTheme.PanelRaised);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void TheInfoWindowFitsTheThreeLinesOfAFullPhotoCache()
    {
        using var screen = MainScreen();
        InfoWindow.OpenInfoWindow("照片已满", "缓存中的照片数量已达上限,\n请在 个人资料-相册 中\n删除部分照片。");
        screen.Window.Step(3);

        var shot = screen.Capture("frame-info-window");

        var content = InfoWindow.instance!.content!;
        // The text has two line breaks, so three lines also means that none of them was too long
        // for the window and wrapped.
        Assert.Equal(3, content.Layout.Lines.Count);
        // White space is left out because it has nothing to draw. The cast to char is enough for
        // this text, whose characters each fit in one UTF-16 unit.
        Assert.All(content.Layout.Glyphs.Where(g => !char.IsWhiteSpace((char)g.CodePoint)), g => Assert.True(g.Visible, "a glyph of the text is cut off"));
        ScreenAssert.TextDrawn(shot, content, FrameTheme.Panel);
        ScreenAssert.TextDrawn(shot, InfoWindow.instance.title!, FrameTheme.Panel);
        screen.Window.Stage.AssertNoExceptions();
    }

    [Fact]
    public void AToastShowsItsTextAndDrawnIconOverTheScene()
    {
        using var screen = MainScreen();
        MessageShow.ShowText("已创建队伍", MessageIcon.Complete);
        // Time has to pass, not just a frame, for the toast to come into view.
        screen.Window.Stage.StepSeconds(0.5);
        screen.Window.Step(1);

        var shot = screen.Capture("frame-toast-complete");

        var toast = MessageShow.instance!;
        ScreenAssert.TextDrawn(shot, toast.textContent!, FrameTheme.ToastBackground);
        var icon = toast.iconShow!.RectTransform.ScreenRect;
        // Counts clearly green pixels, and the next line wants them on more than 30 percent of the
        // icon's area: over 480 for an icon of 40 by 40 pixels.
        var green = shot.Count(icon, c => c.G > 0.55f && c.R < 0.45f);
        Assert.True(green > icon.Width * icon.Height * 0.3f, $"the done icon is not drawn green ({green} pixels)");
        screen.Window.Stage.AssertNoExceptions();
    }

    /// <summary>
    /// Compares the whole text. The search is lazy and runs when the assertion goes through the
    /// result.
    /// </summary>
    private static IEnumerable<Label> Labels(string text) =>
        Platform.Objects.EngineObject.FindObjectsOfType<Label>().Where(l => l.Text == text);
}
