/*
 * Loads the client's registered scenes in a test engine and checks what they show: the content
 * update with its version text in scene 0, and the main scene's backdrop, which covers the screen
 * while no content scene is loaded. xUnit creates the class anew for each test, so each gets its
 * own temporary folder and stage; Dispose then clears what could outlive them, including
 * subscriptions on the process-wide event bus.
 */
using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Scenes;

[Collection(NetStaticsCollection.Name)]
public sealed class ClientScenesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("client-scenes-").FullName;
    private readonly TestStage _stage = new();

    public ClientScenesTests() =>
        // Port 1 refuses at once: scene 0's update must not find some other server on the usual ports.
        ClientScenes.Register(_stage.Engine, ClientContext.ForTests(_stage.Engine, _root, version: "3.4.5", ports: new ServerPorts(1, 1, 1)));

    public void Dispose()
    {
        // The scene's singletons go with their objects, as on a scene change.
        _stage.Engine.MakeCurrent();
        // Both loops run over copies, since destroying roots can change the collections they came
        // from.
        foreach (var scene in _stage.Engine.Scenes.LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(root);
        }

        _stage.Dispose();
        // Scene 0's client subscribed to the process-wide bus.
        global::NetAPI.NetEventBus.CleanAllsubscribe();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void SceneZeroIsTheContentUpdateWithTheVersion()
    {
        _stage.Engine.Scenes.LoadScene(0);
        _stage.Step(4);

        Assert.Equal(StartScene.Name, _stage.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(EngineObject.FindObjectOfType<AssetPreload>());
        var texts = EngineObject.FindObjectsOfType<Label>().Select(l => l.Text).ToArray();
        // 3.4.5 is the version handed to ClientContext in the constructor, so the label must take
        // it from there.
        Assert.Contains("当前版本：3.4.5", texts);
        Assert.Contains("正在连接服务器", texts);
        _stage.AssertNoExceptions();
    }

    [Fact]
    public void SceneOneCoversTheScreenUntilAContentSceneIsLoadedAndAgainOnceTheLastOneGoes()
    {
        _stage.Engine.Scenes.LoadScene(0);
        _stage.Step(2);
        _stage.Engine.Scenes.LoadScene(MainScene.BuildIndex);
        _stage.Step(2);

        Assert.Equal(MainScene.Name, _stage.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(Camera.Main);
        var backdrop = Assert.Single(EngineObject.FindObjectsOfType<SceneBackdrop>());
        Assert.True(backdrop.IsShown);
        // IsShown alone would not prove that anything is hidden; alpha 1 means the cover is
        // opaque.
        Assert.Equal(1f, backdrop.Cover.GetComponent<Image>()!.Color.A);

        // Two content scenes are added so that unloading Hall leaves Island: the backdrop must
        // stay hidden then and return only after the second unload.
        var hall = _stage.LoadScene("Hall", s => new SceneObject("Floor", s), SceneLoadMode.Additive);
        var island = _stage.LoadScene("Island", s => new SceneObject("Shore", s), SceneLoadMode.Additive);
        Assert.False(backdrop.IsShown);

        _stage.Engine.Scenes.UnloadSceneAsync(hall);
        _stage.Step(2);
        Assert.False(backdrop.IsShown);
        _stage.Engine.Scenes.UnloadSceneAsync(island);
        _stage.Step(2);
        Assert.True(backdrop.IsShown);
        _stage.AssertNoExceptions();
    }
}
