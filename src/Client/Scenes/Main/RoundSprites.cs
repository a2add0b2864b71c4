/*
 * Draws one white disc texture pixel by pixel and wraps it in a sprite that static initialisation
 * creates once and all users share.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Round pictures drawn in code: a white disc with a soft edge, tinted by the image's colour.</summary>
public static class RoundSprites
{
    private const int Size = 128;

    public static Sprite Disc { get; } = new(DrawDisc(), "Disc");

    private static Texture DrawDisc()
    {
        var texture = new Texture(Size, Size) { Name = "Disc" };
        var pixels = texture.Pixels;
        var centre = (Size - 1) / 2f;
        var radius = Size / 2f - 1f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // Fades over one pixel around the radius of 63: a distance of 62.5 or less gives
                // 1, 63 gives 0.5 and 63.5 or more gives 0.
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }

        texture.MarkChanged();
        return texture;
    }
}
