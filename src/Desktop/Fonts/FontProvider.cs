using System.Collections.Concurrent;
using FontStashSharp;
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

    /// <summary>Finds and loads a Chinese font (see <see cref="FontLocator"/>); throws when the machine has none.</summary>
    public static FontProvider Load(string? configuredPath = null)
    {
        var face = FontLocator.Find(configuredPath)
            ?? throw new FileNotFoundException("no font with Chinese glyphs was found; install fonts-noto-cjk or set the font path");
        var regular = Create(face);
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
        return new FontProvider(regular, bold, face, FaceMetrics.Read(Bytes(face)));
    }

    /// <summary>A font system over the face bytes; reading a collection extracts the face once per process.</summary>
    public static FontSystem Create(FontFace face)
    {
        // Straight alpha like every other texture of the interface; no kerning, so drawn glyphs sit
        // exactly where the layout put them from the same advances.
        var system = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024, PremultiplyAlpha = false })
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
