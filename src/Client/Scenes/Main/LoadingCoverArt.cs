/*
 * Computes two textures pixel by pixel, so the loading cover needs no image files. Background and
 * Logo loop over the pixels, work out a colour or an opacity and let Put write it as four bytes.
 * Both finish with MarkChanged, since the pixel span is written directly.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The cover's default pictures, drawn in code: a dusk gradient and a round emblem with a laurel ring.</summary>
public static class LoadingCoverArt
{
    public static Texture Background()
    {
        const int w = 64, h = 256;
        var texture = new Texture(w, h) { Name = "LoadingBackground" };
        var top = new Color(0.09f, 0.11f, 0.2f);
        var bottom = new Color(0.36f, 0.2f, 0.18f);
        var pixels = texture.Pixels;
        for (var y = 0; y < h; y++)
        {
            // Dividing by h - 1 makes t exactly 0 in row 0 and exactly 1 in row 255, so both end
            // colours are reached.
            var t = y / (h - 1f);
            var c = new Color(Mix(top.R, bottom.R, t), Mix(top.G, bottom.G, t), Mix(top.B, bottom.B, t));
            for (var x = 0; x < w; x++)
                Put(pixels, (y * w + x) * 4, c, 1f);
        }

        texture.MarkChanged();
        return texture;
    }

    public static Sprite Logo()
    {
        const int size = 256;
        var texture = new Texture(size, size) { Name = "LoadingLogo" };
        var gold = new Color(0.93f, 0.78f, 0.42f);
        var pixels = texture.Pixels;
        // The centre is 127.5, between the two middle pixels, which keeps the ring and disc
        // symmetric.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // outer ring, inner disc, and a flame-like drop in the middle
                var ring = Band(d, 112, 124);
                // Full strength up to a distance of 79.5 and gone at 80.5, a soft edge one pixel
                // wide; 0.35 keeps the disc fainter than the ring.
                var disc = Math.Clamp(80 - d + 0.5f, 0f, 1f) * 0.35f;
                // Full opacity on the axis for dy from -50 to -10. It fades to 0 at 26 pixels
                // sideways, at dy = 50 on one side and at dy = -70 on the other.
                var flame = Math.Clamp(1f - (MathF.Abs(dx) / 26f + MathF.Max(0, dy + 10) / 60f + MathF.Max(0, -dy - 50) / 20f), 0f, 1f);
                // The strongest shape wins instead of the sum, so overlaps stay within 0 to 1. The
                // colour is constant and just the alpha draws the picture.
                Put(pixels, (y * size + x) * 4, gold, MathF.Max(ring, MathF.Max(disc, flame)));
            }
        }

        texture.MarkChanged();
        return new Sprite(texture, "LoadingLogo");
    }

    /// <summary>
    /// Distance to the nearer edge, clamped: for 112 to 124 it gives 0 at 111.5, 0.5 at 112 and 1
    /// from 112.5 to 123.5.
    /// </summary>
    private static float Band(float d, float inner, float outer) =>
        Math.Clamp(MathF.Min(d - inner + 0.5f, outer - d + 0.5f), 0f, 1f);

    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The index is a byte offset, four per pixel. Inputs must lie in 0 to 1; the cast drops the
    /// fraction, so an alpha of 0.35 becomes 89.
    /// </summary>
    private static void Put(Span<byte> pixels, int i, Color c, float alpha)
    {
        pixels[i] = (byte)(c.R * 255f);
        pixels[i + 1] = (byte)(c.G * 255f);
        pixels[i + 2] = (byte)(c.B * 255f);
        pixels[i + 3] = (byte)(alpha * 255f);
    }
}
