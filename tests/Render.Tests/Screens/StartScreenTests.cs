/*
 * Starts the client against a content server given the client's own version, waits for the
 * download question, and checks one capture for the shaded backdrop and the question's text.
 */
using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

[Collection(ScreenCollection.Name)]
public class StartScreenTests
{
    [Fact]
    public void AFreshStartAsksToDownloadOverTheVersionAndStatusLines()
    {
        // Declared before the screen, so it is disposed after the client that uses its ports.
        using var server = new BuiltContentServer("3.4.5");
        using var screen = new ClientScreen(version: "3.4.5", ports: server.Ports);
        screen.Show(StartScene.BuildIndex);
        var preload = EngineObject.FindObjectOfType<AssetPreload>()!;
        // The condition runs a window frame each time it is asked, so the window keeps drawing
        // while other threads work in real time.
        screen.Window.Stage.StepUntilWorkDone(() =>
        {
            screen.Window.Step();
            return preload.confrimWindow!.ActiveSelf;
        }, "the download question");
        screen.Window.Step(3);

        var shot = screen.Capture("start-download-question");

        foreach (var corner in new[] { (5f, 5f), (5f, 530f), (950f, 530f) })
            ColorAssert.Near(Shaded(SceneCameras.Backdrop), shot.At(corner.Item1, corner.Item2), tolerance: 0.08f, where: $"shaded backdrop at {corner}");
        Assert.Equal(AssetPreload.DownloadQuestion, preload.windowText!.Text);
        Assert.Equal("当前版本：3.4.5   最新版本：3.4.5", screen.Label("Version").Text);
        // The colour behind the text is sampled from this same capture, so contrast is measured
        // against what was drawn.
        ScreenAssert.TextDrawn(shot, preload.windowText, shot.At(270, 330));
        Assert.True(File.Exists(shot.Path));
        screen.Window.Stage.AssertNoExceptions();
    }

    /// <summary>The backdrop seen through the window's shade (black at 55 %).</summary>
    private static Platform.Graphics.Color Shaded(Platform.Graphics.Color c) => new(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f);
}
