using TeloVarin.Client;
using TeloVarin.Client.Scenes;
using TeloVarin.Content;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Render.Tests;

/// <summary>
/// The client's scenes in an offscreen window (SDL's offscreen driver: no display needed), with a
/// headless context whose folders live in a temporary directory removed at the end.
/// </summary>
public sealed class ClientScreen : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("render-tests").FullName;

    /// <param name="ports">The server's ports; by default port 1, which refuses, so no other server on the usual ports is found.</param>
    public ClientScreen(int width = 960, int height = 540, string version = "1.0.0", ServerPorts? ports = null)
    {
        Window = new OffscreenWindow(width, height);
        Context = ClientContext.ForTests(Window.Stage.Engine, _root, version, ports ?? new ServerPorts(1, 1, 1));
        ClientScenes.Register(Window.Stage.Engine, Context);
    }

    public OffscreenWindow Window { get; }

    public ClientContext Context { get; }

    /// <summary>Loads a built-in scene by its index and draws a few frames of it.</summary>
    public void Show(int sceneIndex, int frames = 3)
    {
        Window.Stage.Engine.MakeCurrent();
        Window.Stage.Engine.Scenes.LoadScene(sceneIndex);
        Window.Step(frames);
    }

    public Screenshot Capture(string name) => Window.Capture(name);

    /// <summary>Loads a content scene built fresh from its source, through the real loader, and makes it the active scene.</summary>
    public Scene LoadContent(string packageName)
    {
        Window.Stage.Engine.MakeCurrent();
        var package = PackageBuild.Open(packageName);
        var load = package.LoadSceneAsync(package.ScenePaths[0], PackageBuild.Registry(), checkOnWorker: false);
        for (var i = 0; i < 600 && !load.IsDone; i++)
        {
            Window.Stage.Clock.AdvanceSeconds(0.02);
            Window.Step();
        }

        Assert.Null(load.Error);
        SceneLoader.SetActiveScene(load.Scene!);
        return load.Scene!;
    }

    /// <summary>The active label whose object has that name.</summary>
    public Label Label(string objectName) =>
        EngineObject.FindObjectsOfType<Label>().Single(l => l.SceneObject.Name == objectName);

    public void Dispose()
    {
        Window.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
