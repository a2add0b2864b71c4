/*
 * Hands out the materials of a package and writes their pictures through one ContentWriter.
 * Textured materials are made when first asked for and then kept, while plain coloured ones exist
 * from the start and add no picture. Textured draws and writes a picture only the first time its
 * name is used, so materials that differ in colour or tiling can share it.
 */
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Content.Kit;

/// <summary>The materials of one package; the pictures are added to the package once and shared.</summary>
public sealed class Palette
{
    private readonly ContentWriter _writer;
    /// <summary>
    /// Keyed by bare picture name, case-sensitive, without the folder or extension.
    /// </summary>
    private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);
    private Material? _stone, _wood, _plaster, _grass, _redWall;

    public Palette(ContentWriter writer)
    {
        _writer = writer;
    }

    // Made on first use, so a package holds only the pictures its scene shows.
    public Material Stone => _stone ??= Textured("stone", Textures.Stone, new Color(0.95f, 0.93f, 0.90f), 0.5f);
    public Material Wood => _wood ??= Textured("wood", Textures.Wood, Color.White, 0.5f);
    public Material Plaster => _plaster ??= Textured("plaster", Textures.Plaster, new Color(0.96f, 0.93f, 0.86f), 0.5f);
    /// <summary>
    /// A tiling of 0.25 stretches one copy of the picture over four units; 0.5 stretches it over
    /// two.
    /// </summary>
    public Material Grass => _grass ??= Textured("grass", Textures.Grass, Color.White, 0.25f);
    /// <summary>
    /// Uses the same picture name as Plaster, so whichever is asked for first draws it and the
    /// other only tints it differently.
    /// </summary>
    public Material RedWall => _redWall ??= Textured("plaster", Textures.Plaster, new Color(0.70f, 0.20f, 0.16f), 0.5f);

    public Material Bark { get; } = new(new Color(0.36f, 0.24f, 0.14f)) { Name = "bark" };
    public Material Leaves { get; } = new(new Color(0.18f, 0.45f, 0.20f)) { Name = "leaves" };
    public Material Gold { get; } = new(new Color(0.85f, 0.68f, 0.25f)) { Name = "gold" };
    public Material DarkWood { get; } = new(new Color(0.32f, 0.20f, 0.12f)) { Name = "dark wood" };
    public Material Cloth { get; } = new(new Color(0.62f, 0.10f, 0.10f)) { Name = "cloth" };
    public Material Screen { get; } = new(new Color(0.08f, 0.08f, 0.10f)) { Name = "screen" };
    public Material Water { get; } = new(new Color(0.20f, 0.45f, 0.70f)) { Name = "water" };
    /// <summary>
    /// Unlit, so it shows its full colour whatever light falls on it.
    /// </summary>
    public Material Lamp { get; } = new(new Color(1f, 0.92f, 0.70f), lit: false) { Name = "lamp" };

    /// <summary>A material with a picture of its own, tiled <paramref name="tiling"/> times per unit.</summary>
    public Material Textured(string picture, Func<Texture> draw, Color color, float tiling)
    {
        // On a hit the draw function is not called, so a name must stand for the same picture
        // wherever it is used.
        if (!_pictures.TryGetValue(picture, out var texture))
        {
            texture = draw();
            _writer.AddPicture($"textures/{picture}.png", texture);
            _pictures.Add(picture, texture);
        }

        // Each call makes a new material around the shared texture; callers wanting a single
        // instance must keep it, as the properties above do.
        return new Material(color) { Name = picture, MainTexture = texture, TextureScale = new(tiling, tiling) };
    }

    /// <summary>
    /// Bypasses the name table: each call goes to the writer, even for a path given before.
    /// Returning the texture lets callers add and collect pictures in one expression.
    /// </summary>
    public Texture AddPicture(string path, Texture texture)
    {
        _writer.AddPicture(path, texture);
        return texture;
    }
}
