using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes;

/// <summary>
/// Scene 0, the start-up scene. Until the start-up update exists it is a loading screen that shows
/// the version and does nothing else.
/// </summary>
public static class StartScene
{
    public const int BuildIndex = 0;

    public const string Name = "Start";

    public static void Build(ClientContext context, Scene scene)
    {
        SceneCameras.CreateMain(scene);
        LoadingScreen.Build(context.AppVersion);
    }
}
