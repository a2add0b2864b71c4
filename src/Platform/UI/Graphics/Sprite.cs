using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// A picture cut from a texture: <see cref="Area"/> in texture pixels (origin top-left, y down) and,
/// for sliced drawing, the border widths that keep their size (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string name = "")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), default, name)
    {
    }

    public Sprite(Texture texture, Rect area, Vector4 border = default, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Area = area;
        Border = border;
        Name = name;
    }

    public Texture Texture { get; }

    public Rect Area { get; }

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public string Name { get; }

    public Vector2 Size => Area.Size;

    /// <summary>Texture coordinates (0..1, y down) of a point of the area given as fractions (y up).</summary>
    public Vector2 Uv(float fx, float fy) =>
        new((Area.X + Area.Width * fx) / Texture.Width, (Area.Y + Area.Height * (1 - fy)) / Texture.Height);
}
