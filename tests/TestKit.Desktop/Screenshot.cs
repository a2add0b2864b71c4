using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.TestKit.Desktop;

/// <summary>A captured screen; pixel positions are from the bottom-left, as the platform's screen points.</summary>
public sealed record Screenshot(Texture Texture, string Path)
{
    public Color At(float x, float y) => Texture.GetPixel((int)x, Texture.Height - 1 - (int)y);

    public Color At(System.Numerics.Vector3 screenPoint) => At(screenPoint.X, screenPoint.Y);

    /// <summary>Pixels inside a screen rectangle (clipped to the screen) that pass the test.</summary>
    public int Count(Rect box, Func<Color, bool> test)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)box.Bottom); y < Math.Min(Texture.Height, (int)box.Top); y++)
        {
            for (var x = Math.Max(0, (int)box.Left); x < Math.Min(Texture.Width, (int)box.Right); x++)
            {
                if (test(At(x, y)))
                    count++;
            }
        }

        return count;
    }
}
