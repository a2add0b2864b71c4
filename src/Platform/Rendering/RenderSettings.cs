using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Rendering;

/// <summary>Lighting and sky of the scenes drawn by one engine.</summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>What a camera that clears to the sky shows behind everything: top and horizon colours.</summary>
    public Color SkyColor { get; set; } = new(0.38f, 0.58f, 0.85f);

    public Color HorizonColor { get; set; } = new(0.78f, 0.85f, 0.92f);

    /// <summary>Blends the sky colour between horizon and zenith by the height of a view direction.</summary>
    public Color SkyColorAt(Vector3 direction)
    {
        var len = direction.Length();
        var up = len > 1e-6f ? Math.Clamp(direction.Y / len, 0f, 1f) : 0f;
        return Color.Lerp(HorizonColor, SkyColor, MathF.Sqrt(up));
    }
}
