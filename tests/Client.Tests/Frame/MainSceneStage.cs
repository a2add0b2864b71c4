using TeloVarin.Client.Scenes;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Frame;

/// <summary>The main scene on a fake clock, with scripted keys and the frame's objects at hand.</summary>
public sealed class MainSceneStage : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("frame-").FullName;

    /// <param name="ports">The servers the session connects to; by default the usual ones.</param>
    public MainSceneStage(double frameSeconds = 0.01, ServerPorts? ports = null, bool testSwitch = false)
    {
        Stage = new TestStage(frameSeconds);
        Input = new ScriptedInputSource { MousePresent = false };
        InputSystem.Attach(Stage.Engine, Input);
        Context = ClientContext.ForTests(Stage.Engine, _root, ports: ports, testSwitch: testSwitch);
        ClientScenes.Register(Stage.Engine, Context);
        Stage.Engine.Scenes.LoadScene(MainScene.BuildIndex);
        Stage.Step(2);
        Frame = UIManager.instance!;
        Toast = MessageShow.instance!;
    }

    public TestStage Stage { get; }

    public ScriptedInputSource Input { get; }

    public ClientContext Context { get; }

    public UIManager Frame { get; }

    public MessageShow Toast { get; }

    public SceneObject Container => Frame.gameMenu!;

    /// <summary>A plain menu under the container, as other features add theirs.</summary>
    public SceneObject AddMenu(string name)
    {
        var menu = new SceneObject(name, Container.Transform);
        menu.SetActive(false);
        return menu;
    }

    public void Press(Key key)
    {
        Input.KeyDown(key);
        Stage.Step();
        Input.KeyUp(key);
        Stage.Step();
    }

    /// <summary>A finger down and up on the middle of the button, as the screen draws it.</summary>
    public void Tap(Button button)
    {
        Stage.Step();
        var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
        Input.TouchDown(5, at);
        Stage.Step(2);
        Input.TouchUp(5);
        Stage.Step();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // destroying the scene's objects clears the singletons, as a scene change does
        Stage.Engine.MakeCurrent();
        foreach (var scene in Stage.Engine.Scenes.LoadedScenes.ToArray())
        {
            foreach (var obj in scene.RootObjects.ToArray())
                EngineObject.DestroyImmediate(obj);
        }

        Stage.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private bool _disposed;
}
