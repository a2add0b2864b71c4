using TeloVarin.Platform.Graphics;

namespace TeloVarin.TestKit;

/// <summary>
/// Reads the frame index the generated clips carry as a block code (two rows of 16 square blocks on black:
/// the top row the marker white-black-white and 13 bits, most significant first, white for 1; the row under
/// it inverted). The code is searched for, so the frame may be scaled or sit anywhere in a bigger picture.
/// </summary>
public static class TimeCode
{
    public const int FrameRate = 25;

    private const int Columns = 16, ValueBits = 13;
    private const int Threshold = 128, Contrast = 60;
    private static readonly bool[] Marker = [true, false, true];

    /// <summary>The frame index shown on a texture, or null when it shows no valid code.</summary>
    public static int? Read(Texture texture) => Read(texture.Pixels, texture.Width, texture.Height);

    /// <summary>The frame index in RGBA pixels (top row first), or null when they hold no valid code.</summary>
    public static int? Read(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            return null;
        var picture = new Picture(rgba, width, height);
        for (var y = 0; y < height; y++)
        {
            // the marker's first two blocks are a white run and a black run of one block each
            var x = picture.RunEnd(0, y, false);
            while (x < width)
            {
                var white = picture.RunEnd(x, y, true);
                var black = picture.RunEnd(white, y, false);
                if (Candidate(picture, x, white, black, y) is { } value)
                    return value;
                x = black;
            }
        }

        return null;
    }

    /// <summary>Seconds of a frame index at the clips' rate.</summary>
    public static double Seconds(int frame) => (double)frame / FrameRate;

    private static int? Candidate(Picture picture, int start, int whiteEnd, int blackEnd, int y)
    {
        int a = whiteEnd - start, b = blackEnd - whiteEnd;
        if (a < 3 || Math.Abs(a - b) > Math.Max(2, a / 4))
            return null;
        var block = (a + b) / 2.0;
        if (start + (Columns * block) > picture.Width + 1)
            return null;

        // the height of the top row under the first block, which is white above black
        var column = (int)(start + (block / 2));
        int top = y, bottom = y;
        while (top > 0 && picture.IsWhite(column, top - 1))
            top--;
        while (bottom < picture.Height && picture.IsWhite(column, bottom))
            bottom++;
        var rowHeight = bottom - top;
        if (rowHeight < 3 || rowHeight < block * 0.4 || rowHeight > block * 2.5 || bottom + rowHeight > picture.Height + 1)
            return null;

        var value = 0;
        for (var c = 0; c < Columns; c++)
        {
            var centre = start + ((c + 0.5) * block);
            var upper = picture.Mean(centre, top + (rowHeight / 2.0), block / 4, rowHeight / 4.0);
            var lower = picture.Mean(centre, bottom + (rowHeight / 2.0), block / 4, rowHeight / 4.0);
            if (Math.Abs(upper - lower) < Contrast)
                return null;
            var on = upper > lower;
            if (c < Marker.Length)
            {
                if (on != Marker[c])
                    return null;
            }
            else
            {
                value = (value << 1) | (on ? 1 : 0);
            }
        }

        return value;
    }

    private readonly ref struct Picture(ReadOnlySpan<byte> rgba, int width, int height)
    {
        private readonly ReadOnlySpan<byte> _rgba = rgba;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public int Luma(int x, int y)
        {
            var i = ((y * Width) + x) * 4;
            return ((_rgba[i] * 299) + (_rgba[i + 1] * 587) + (_rgba[i + 2] * 114)) / 1000;
        }

        public bool IsWhite(int x, int y) => Luma(x, y) >= Threshold;

        /// <summary>The first x from <paramref name="x"/> on whose colour is not <paramref name="white"/>.</summary>
        public int RunEnd(int x, int y, bool white)
        {
            while (x < Width && IsWhite(x, y) == white)
                x++;
            return x;
        }

        /// <summary>Mean brightness of the box around a point, within the picture.</summary>
        public double Mean(double cx, double cy, double halfWidth, double halfHeight)
        {
            int x0 = Math.Clamp((int)Math.Round(cx - halfWidth), 0, Width - 1), x1 = Math.Clamp((int)Math.Round(cx + halfWidth), 0, Width - 1);
            int y0 = Math.Clamp((int)Math.Round(cy - halfHeight), 0, Height - 1), y1 = Math.Clamp((int)Math.Round(cy + halfHeight), 0, Height - 1);
            long sum = 0;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                    sum += Luma(x, y);
            }

            return (double)sum / ((x1 - x0 + 1) * (y1 - y0 + 1));
        }
    }
}
