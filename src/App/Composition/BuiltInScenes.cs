using TeloVarin.Platform.Device;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.App.Composition;

/// <summary>
/// The scenes built in code. Scene 0 is the start-up scene; until the client's start-up update
/// exists it is a loading screen that shows the version and does nothing else.
/// </summary>
public static class BuiltInScenes
{
    public const string StartSceneName = "Start";

    public static void Register(Engine engine, ApplicationInfo application)
    {
        engine.Scenes.Register(0, StartSceneName, scene => BuildLoadingScreen(application));
    }

    private static void BuildLoadingScreen(ApplicationInfo application)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f);
        LoadingScreen.Build(application.Version);
    }
}
