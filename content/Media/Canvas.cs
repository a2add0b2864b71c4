/*
 * Holds one picture in memory as four bytes a pixel, which callers paint with clipped,
 * opaque-style overwrites and then read raw or wrap as a texture.
 */
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Media;

/// <summary>RGBA pixels, top row first, with the few drawing operations the generated media need.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>Fills a rectangle, clipped to the canvas.</summary>
    public void Fill(int x, int y, int width, int height, Color color)
    {
        // With x = −3 and width 7, columns 0 to 3 are painted. The parameters hide the
        // constructor's width and height, so clipping must use the properties.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + width), y1 = Math.Min(Height, y + height);
        // A negative span length would throw below; an empty row range simply skips the loop.
        if (x0 >= x1)
            return;
        Span<byte> one = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
        for (var row = y0; row < y1; row++)
        {
            var line = Pixels.AsSpan(((row * Width) + x0) * 4, (x1 - x0) * 4);
            for (var i = 0; i < line.Length; i += 4)
                one.CopyTo(line[i..]);
        }
    }

    public Texture ToTexture(string name) => new(Width, Height, Pixels) { Name = name };

    /// <summary>
    /// Rounds before clamping, so 1.2 becomes 306 and then 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
