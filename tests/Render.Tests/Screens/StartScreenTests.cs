using TeloVarin.Client.Scenes;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests.Screens;

[Collection(ScreenCollection.Name)]
public class StartScreenTests
{
    [Fact]
    public void TheLoadingScreenShowsTitleStatusAndVersionOnItsBackdrop()
    {
        using var screen = new ClientScreen(version: "3.4.5");
        screen.Show(StartScene.BuildIndex);

        var shot = screen.Capture("start-loading-screen");

        foreach (var corner in new[] { (5f, 5f), (5f, 530f), (950f, 530f) })
            ColorAssert.Near(SceneCameras.Backdrop, shot.At(corner.Item1, corner.Item2), where: $"backdrop at {corner}");
        foreach (var name in new[] { "Title", "Status", "Version" })
            ScreenAssert.TextDrawn(shot, screen.Label(name), SceneCameras.Backdrop);
        Assert.Equal("版本 3.4.5", screen.Label("Version").Text);
        Assert.True(File.Exists(shot.Path));
        screen.Window.Stage.AssertNoExceptions();
    }
}
