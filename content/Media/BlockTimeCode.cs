using TeloVarin.Platform.Graphics;

namespace TeloVarin.Content.Media;

/// <summary>
/// A number drawn as two rows of 16 square blocks on a black ground: the top row holds the start marker
/// (white, black, white) and then the 13 bits of the number, most significant first (white is 1); the row
/// under it is the top row inverted, so a reader checks every block. Blocks of 16 pixels come through
/// h264 at 320 × 180 and scaling intact.
/// </summary>
public static class BlockTimeCode
{
    public const int Columns = 16;

    public const int ValueBits = 13;

    public const int MaxValue = (1 << ValueBits) - 1;

    private static readonly bool[] Marker = [true, false, true];

    /// <summary>Draws the code with the top left block at (x, y), its black ground a block wider each side.</summary>
    public static void Draw(Canvas canvas, int value, int x, int y, int block)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(value, MaxValue);
        canvas.Fill(x - block, y - (block / 2), (Columns + 2) * block, (2 * block) + block, Color.Black);
        for (var column = 0; column < Columns; column++)
        {
            var on = column < Marker.Length ? Marker[column] : ((value >> (Columns - 1 - column)) & 1) == 1;
            canvas.Fill(x + (column * block), on ? y : y + block, block, block, Color.White);
        }
    }
}
