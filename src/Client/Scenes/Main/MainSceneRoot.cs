using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>What every area of the main scene builds on: the scene, its main camera and the backdrop behind the interface.</summary>
public sealed class MainSceneRoot
{
    private MainSceneRoot(Scene scene, Camera mainCamera, SceneBackdrop backdrop)
    {
        Scene = scene;
        MainCamera = mainCamera;
        Backdrop = backdrop;
    }

    public Scene Scene { get; }

    public Camera MainCamera { get; }

    public SceneBackdrop Backdrop { get; }

    /// <summary>The interface frame, once its builder has run.</summary>
    public FrameObjects? Frame { get; internal set; }

    /// <summary>The exhibit viewer and the interactions, once their builder has run.</summary>
    public Exhibits.ExhibitsBuilder.Parts? Exhibits { get; internal set; }

    /// <summary>The account screens and the map, once their builder has run.</summary>
    public AccountBuilder.Parts? Account { get; internal set; }

    internal static MainSceneRoot Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return new MainSceneRoot(scene, SceneCameras.CreateMain(scene), SceneBackdrop.Create(scene, SceneCameras.Backdrop));
    }
}
