using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client.Scenes;

/// <summary>The main camera of a built-in scene, clearing to the client's dark backdrop colour.</summary>
public static class SceneCameras
{
    public static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f);

    public static Camera CreateMain(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = Backdrop;
        return camera;
    }
}
