using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional main texture (multiplied by the colour), and whether
/// the light of the scene falls on it. A colour with alpha below 1 is drawn blended, after the opaque
/// objects. Objects sharing a material (or materials alike in texture and shading) are drawn together.
/// </summary>
public sealed class Material
{
    public Material(Color color, bool lit = true)
    {
        Color = color;
        Lit = lit;
    }

    public Material()
        : this(Color.White)
    {
    }

    /// <summary>A copy that can be changed without touching the original.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Lit = other.Lit;
        Transparent = other.Transparent;
    }

    public string Name { get; set; } = string.Empty;

    public Color Color { get; set; }

    public Texture? MainTexture { get; set; }

    /// <summary>Tiling of the main texture.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>False: drawn in its own colour whatever the light (unlit).</summary>
    public bool Lit { get; set; }

    /// <summary>Forces blending even when the colour is opaque (textures with transparent pixels).</summary>
    public bool Transparent { get; set; }

    public bool IsBlended => Transparent || Color.A < 1f;
}
