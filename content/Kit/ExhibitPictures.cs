using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Kit;

/// <summary>Drawn exhibit pictures: framed gradients and numbered book pages, the same bytes on every build.</summary>
public static class ExhibitPictures
{
    // 3 x 5 digits, rows top to bottom, bit 2 the left column
    private static readonly int[][] Digits =
    [
        [7, 5, 5, 5, 7], [2, 6, 2, 2, 7], [7, 1, 7, 4, 7], [7, 1, 7, 1, 7], [5, 5, 7, 1, 1],
        [7, 4, 7, 1, 7], [7, 4, 7, 5, 7], [7, 1, 1, 1, 1], [7, 5, 7, 5, 7], [7, 5, 7, 1, 7],
    ];

    /// <summary>A landscape or portrait picture: a sky-to-earth gradient with a frame and a sun.</summary>
    public static Texture Scenery(string name, int width, int height, Color sky, Color earth) =>
        Textures.Draw(name, (x, y) =>
        {
            var border = Math.Min(width, height) / 40;
            if (x < border || y < border || x >= width - border || y >= height - border)
                return new Color(0.35f, 0.22f, 0.10f);
            var t = y / (float)height;
            var sx = (x - (width * 0.7f)) / height;
            var sy = (y - (height * 0.3f)) / height;
            if ((sx * sx) + (sy * sy) < 0.01f)
                return new Color(0.98f, 0.85f, 0.40f);
            return t < 0.6f ? Color.Lerp(sky, Color.White, t / 0.6f * 0.4f) : Color.Lerp(earth, sky, (1 - t) * 0.5f);
        }, width, height);

    /// <summary>A cream page with its number in large digits and ruled lines below.</summary>
    public static Texture Page(int number, int width = 256, int height = 360)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const int cell = 16;
        var textWidth = (text.Length * 4 * cell) - cell;
        var left = (width - textWidth) / 2;
        var top = height / 6;
        return Textures.Draw($"page{number}", (x, y) =>
        {
            var gx = x - left;
            var gy = y - top;
            if (gx >= 0 && gy >= 0 && gx < textWidth && gy < 5 * cell)
            {
                var digit = text[gx / (4 * cell)] - '0';
                var column = gx % (4 * cell) / cell;
                if (column < 3 && (Digits[digit][gy / cell] >> (2 - column) & 1) == 1)
                    return new Color(0.25f, 0.16f, 0.10f);
            }

            if (y > height / 2 && y < height - 30 && y % 24 == 0 && x > 24 && x < width - 24)
                return new Color(0.70f, 0.66f, 0.58f);
            return new Color(0.95f, 0.92f, 0.84f);
        }, width, height);
    }
}
