using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client.Metting;

/// <summary>The small room's screen: courseware pictures and the shared player's frames on its mesh.</summary>
public sealed class MettingScreenRig : Behaviour
{
    public Texture? defaultTex;

    protected override void OnEnable()
    {
        if (!MettingManager.IsUserInMetting)
        {
            SceneObject.SetActive(false);
            return;
        }

        var renderer = GetComponent<MeshRenderer>();
        // pages show in their own colours, not tinted by the screen's surface
        if (renderer?.Material is { } material)
            renderer.Material = new Material(material) { Color = Color.White, Lit = false };
        var surface = GetComponent<VideoSurface>() ?? SceneObject.AddComponent<VideoSurface>();
        surface.Player = ObjectDisplay.ins?.videoPlayer ?? MettingManager.instance?.mediaVideo;
        surface.Renderer = renderer;
        if (defaultTex is not null)
            surface.DefaultTexture = defaultTex;
        MettingManager.SmallMettingScreen = renderer;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MettingManager.SmallMettingScreen, GetComponent<MeshRenderer>()))
            MettingManager.SmallMettingScreen = null;
    }
}
