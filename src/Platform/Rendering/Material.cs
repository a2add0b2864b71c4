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
        foreach (var (name, value) in other._floats)
            _floats[name] = value;
        foreach (var (name, value) in other._textures)
            _textures[name] = value;
    }

    /// <summary>The property the renderer reads as emissive light (0 none, 1 full colour).</summary>
    public const string EmissionProperty = "_Emission";

    /// <summary>The base-colour picture's property name; it is <see cref="MainTexture"/>.</summary>
    public const string BaseMapProperty = "_BaseMap";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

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

    /// <summary>How strongly the surface glows in its own colour, from "_Emission".</summary>
    public float Emission => Math.Clamp(GetFloat(EmissionProperty), 0f, 1f);

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _textures.ContainsKey(name) || name == BaseMapProperty;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : 0f;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
    }

    /// <summary>A named picture; "_BaseMap" is the main texture.</summary>
    public Texture? GetTexture(string name) =>
        name == BaseMapProperty ? MainTexture : _textures.TryGetValue(name, out var texture) ? texture : null;

    public void SetTexture(string name, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == BaseMapProperty)
            MainTexture = texture;
        else
            _textures[name] = texture;
    }
}
