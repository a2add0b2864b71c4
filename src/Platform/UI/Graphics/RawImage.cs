using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>Any texture (a downloaded picture, a video frame) stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>Part of the texture shown, as fractions (origin top-left, y down).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2? PreferredSize(float? width) =>
        Texture is null ? null : new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
}
