using System.Collections.Concurrent;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Desktop.Fonts;

/// <summary>
/// The interface's font: one face for regular text and, when the machine has one, a bold face.
/// Glyphs are rasterised on first use, so any text the server sends can be shown. The same fonts
/// measure text for layout and draw it, so both agree to the pixel.
/// </summary>
public sealed class FontProvider : IDisposable
{
    private static readonly ConcurrentDictionary<FontFace, byte[]> FaceBytes = new();

    private readonly FontSystem _regular;
    private readonly FontSystem? _bold;

    private FontProvider(FontSystem regular, FontSystem? bold, FontFace face, FaceMetrics metrics)
    {
        _regular = regular;
        _bold = bold;
        Face = face;
        Metrics = metrics;
    }

    public FontFace Face { get; }

    /// <summary>Vertical metrics of the regular face (the bold face of a family shares them closely enough for layout).</summary>
    public FaceMetrics Metrics { get; }

    /// <summary>True when bold text has a face of its own; otherwise it is drawn twice, one pixel apart.</summary>
    public bool HasBoldFace => _bold is not null;

    /// <summary>Side of the glyph atlas textures.</summary>
    public const int AtlasSize = 1024;

    /// <summary>
    /// The regular face's first atlas when it was made with a device: its corner holds a block of
    /// white, so flat colour and text can be drawn from one texture in one batch.
    /// </summary>
    public Texture2D? SharedAtlas { get; private set; }

    /// <summary>Texture coordinates of the middle of the white block of <see cref="SharedAtlas"/>.</summary>
    public static Vector2 WhiteUv => new(WhiteBlock / 2f / AtlasSize, WhiteBlock / 2f / AtlasSize);

    private const int WhiteBlock = 4;

    /// <summary>
    /// Finds and loads a Chinese font (see <see cref="FontLocator"/>); throws when the machine has none.
    /// With a device the regular face's atlas starts with a white block (<see cref="SharedAtlas"/>).
    /// </summary>
    public static FontProvider Load(string? configuredPath = null, GraphicsDevice? device = null)
    {
        var face = FontLocator.Find(configuredPath)
            ?? throw new FileNotFoundException("no font with Chinese glyphs was found; install fonts-noto-cjk or set the font path");
        Texture2D? atlas = null;
        if (device is not null)
        {
            atlas = new Texture2D(device, AtlasSize, AtlasSize, false, SurfaceFormat.Color);
            var white = new Microsoft.Xna.Framework.Color[WhiteBlock * WhiteBlock];
            Array.Fill(white, Microsoft.Xna.Framework.Color.White);
            atlas.SetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteBlock, WhiteBlock), white, 0, white.Length);
        }

        var regular = Create(face, atlas);
        FontSystem? bold = null;
        var boldFace = FontLocator.FindBold(face);
        if (boldFace is { } b)
        {
            try
            {
                bold = Create(b);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"bold font '{b.Path}' could not be read ({e.Message}); bold text is drawn from the regular face");
            }
        }

        Log.Info($"font: {face.Path} face {face.Index}" + (bold is null ? string.Empty : $", bold {boldFace!.Value.Path}"));
        return new FontProvider(regular, bold, face, FaceMetrics.Read(Bytes(face))) { SharedAtlas = atlas };
    }

    /// <summary>A font system over the face bytes; reading a collection extracts the face once per process.</summary>
    public static FontSystem Create(FontFace face, Texture2D? atlas = null)
    {
        // Straight alpha like every other texture of the interface; no kerning, so drawn glyphs sit
        // exactly where the layout put them from the same advances.
        var settings = new FontSystemSettings { TextureWidth = AtlasSize, TextureHeight = AtlasSize, PremultiplyAlpha = false };
        if (atlas is not null)
        {
            settings.ExistingTexture = atlas;
            settings.ExistingTextureUsedSpace = new Microsoft.Xna.Framework.Rectangle(0, 0, WhiteBlock + 1, WhiteBlock + 1);
        }

        var system = new FontSystem(settings)
        {
            UseKernings = false,
        };
        system.AddFont(Bytes(face));
        return system;
    }

    private static byte[] Bytes(FontFace face) =>
        FaceBytes.GetOrAdd(face, static f => FontCollection.ExtractFace(File.ReadAllBytes(f.Path), f.Index));

    public SpriteFontBase Get(float size, bool bold = false)
    {
        var pixels = Math.Clamp(MathF.Round(size), 1f, 512f);
        return (bold && _bold is not null ? _bold : _regular).GetFont(pixels);
    }

    public void Dispose()
    {
        SharedAtlas?.Dispose();
        Release(_regular);
        if (_bold is not null)
            Release(_bold);
    }

    private static void Release(FontSystem system)
    {
        // The glyph atlases are GPU textures; free them with the device that made them.
        foreach (var atlas in system.Atlases)
            atlas.Texture?.Dispose();
        system.Dispose();
    }
}
