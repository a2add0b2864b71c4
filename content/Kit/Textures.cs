using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Kit;

/// <summary>
/// Surface pictures drawn from a seeded hash, so every build draws the same pixels. Small tiles that
/// materials repeat: a package stays a few kilobytes per picture.
/// </summary>
public static class Textures
{
    public const int Size = 64;

    public static Texture Stone() => Draw("stone", (x, y) =>
    {
        // Offset rows of blocks with dark joints and speckle.
        var row = y / 16;
        var bx = (x + (row % 2 * 16)) % 32;
        var joint = y % 16 < 1 || bx < 1;
        var shade = 0.72f + (0.10f * Noise(x / 3, y / 3, 1)) + (0.06f * Noise(x, y, 2)) + (0.06f * Noise((x + (row % 2 * 16)) / 32, row, 3));
        return joint ? Grey(0.45f) : Grey(shade);
    });

    public static Texture Wood() => Draw("wood", (x, y) =>
    {
        // Planks along x with grain lines and a seam between them.
        var plank = y / 16;
        var seam = y % 16 == 0;
        var grain = 0.5f + (0.5f * MathF.Sin((x * 0.35f) + (plank * 2.1f) + (3f * Noise(x / 8, y / 2, 4))));
        var tone = 0.62f + (0.08f * Noise(plank, 0, 5)) + (0.10f * grain);
        return seam ? new Color(0.30f, 0.18f, 0.10f) : new Color(tone, tone * 0.68f, tone * 0.42f);
    });

    public static Texture Plaster() => Draw("plaster", (x, y) =>
    {
        var v = 0.90f + (0.05f * Noise(x / 4, y / 4, 6)) + (0.03f * Noise(x, y, 7));
        return new Color(v, v * 0.97f, v * 0.92f);
    });

    public static Texture Grass() => Draw("grass", (x, y) =>
    {
        var blade = Noise(x, y / 2, 8);
        var patch = Noise(x / 8, y / 8, 9);
        return new Color(0.22f + (0.10f * patch), 0.48f + (0.20f * blade) + (0.08f * patch), 0.16f + (0.06f * blade));
    });

    public static Texture Draw(string name, Func<int, int, Color> pixel, int width = Size, int height = Size)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = ((y * width) + x) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = ToByte(c.A);
            }
        }

        return new Texture(width, height, rgba) { Name = name };
    }

    private static Color Grey(float v) => new(v, v, v);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A value in [0, 1) from integer coordinates; the same inputs give the same value on every machine.</summary>
    private static float Noise(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 2147483647));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFF) / 65536f;
        }
    }
}
