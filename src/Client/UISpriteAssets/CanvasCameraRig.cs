using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UISpriteAssets;

/// <summary>Gives the canvas on its object the main camera as its world camera whenever it is enabled.</summary>
public sealed class CanvasCameraRig : Behaviour
{
    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.WorldCamera = RenderWorld.Of(Engine).MainCamera;
    }
}
