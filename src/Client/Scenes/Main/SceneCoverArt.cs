/*
 * Paints a 96 by 192 texture for a scene name, with no image files involved. The name picks a sky
 * and a ground colour, each row blends one of them by its height, and the row's colour is written
 * across the full width. Each call makes a new texture, so a caller that wants to reuse one must
 * keep it.
 */
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The loading cover's picture of each content scene, drawn in code: a sky over a horizon in the scene's colours.</summary>
public static class SceneCoverArt
{
    private const int Width = 96;
    private const int Height = 192;

    public static Texture For(string sceneName)
    {
        var (sky, ground) = Palette(sceneName);
        var texture = new Texture(Width, Height) { Name = "Cover " + sceneName };
        var pixels = texture.Pixels;
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly 1. Row 114 (0.597) is the last of
            // the sky and row 115 (0.602) the first of the ground.
            float v = y / (Height - 1f);
            // Rows run top to bottom: sky fading to a pale horizon at 60 %, then the ground darkening.
            Color c = v < 0.6f
                ? Mix(sky, Color.White, 0.55f * (v / 0.6f))
                : Mix(ground, Color.Black, 0.6f * ((v - 0.6f) / 0.4f));
            for (int x = 0; x < Width; x++)
            {
                int i = ((y * Width) + x) * 4;
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = 255;
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// A name without its own case gets the grey pair, so a new scene still has a cover.
    /// </summary>
    private static (Color Sky, Color Ground) Palette(string sceneName) => sceneName switch
    {
        SceneConstants.MainScene => (new Color(0.35f, 0.55f, 0.8f), new Color(0.3f, 0.45f, 0.25f)),
        SceneConstants.HistoricSite => (new Color(0.6f, 0.5f, 0.4f), new Color(0.4f, 0.28f, 0.2f)),
        SceneConstants.OathHall => (new Color(0.55f, 0.12f, 0.12f), new Color(0.35f, 0.25f, 0.15f)),
        SceneConstants.Island => (new Color(0.3f, 0.65f, 0.8f), new Color(0.75f, 0.68f, 0.45f)),
        SceneConstants.HilltopGallery => (new Color(0.5f, 0.45f, 0.7f), new Color(0.35f, 0.4f, 0.3f)),
        _ => (new Color(0.3f, 0.3f, 0.4f), new Color(0.25f, 0.25f, 0.28f)),
    };

    /// <summary>
    /// Does not clamp t; the callers stay within 0 to 0.6, which keeps the channels in the range
    /// the byte casts need.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
}
