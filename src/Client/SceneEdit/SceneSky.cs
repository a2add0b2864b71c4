using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.SceneEdit;

/// <summary>
/// A content scene's sky and ambient light: applied to the engine's render settings while the scene is
/// loaded, and the earlier ones put back when it goes.
/// </summary>
public sealed class SceneSky : Behaviour
{
    public Color skyColor = new(0.38f, 0.58f, 0.85f);
    public Color horizonColor = new(0.78f, 0.85f, 0.92f);
    public Color ambientColor = new(0.4f, 0.4f, 0.45f);

    private (Color Sky, Color Horizon, Color Ambient)? _before;

    protected override void OnEnable()
    {
        var settings = RenderWorld.Of(Engine).Settings;
        _before = (settings.SkyColor, settings.HorizonColor, settings.AmbientColor);
        (settings.SkyColor, settings.HorizonColor, settings.AmbientColor) = (skyColor, horizonColor, ambientColor);
    }

    protected override void OnDisable()
    {
        if (_before is not { } before)
            return;
        var settings = RenderWorld.Of(Engine).Settings;
        (settings.SkyColor, settings.HorizonColor, settings.AmbientColor) = before;
        _before = null;
    }
}
