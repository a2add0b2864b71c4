/*
 * Loads scene 0 on a headless test stage and checks that the built-in start scene comes up with a
 * main camera, the loading text and the registered version.
 */
using TeloVarin.App.Composition;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.App;

public class StartSceneTests
{
    [Fact]
    public void SceneZeroIsTheLoadingScreenWithTheVersion()
    {
        using var stage = new TestStage();
        // The label checked below must show this version, so the two literals change together.
        BuiltInScenes.Register(stage.Engine, new ApplicationInfo("3.4.5", AppRoot.PackageId, PlatformKind.Linux));

        stage.Engine.Scenes.LoadScene(0);
        stage.Step(2);

        Assert.Equal(BuiltInScenes.StartSceneName, stage.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Camera.Main);
        var texts = EngineObject.FindObjectsOfType<Label>().Select(l => l.Text).ToArray();
        Assert.Contains("版本 3.4.5", texts);
        Assert.Contains(LoadingScreen.LoadingText, texts);
        stage.AssertNoExceptions();
    }
}
