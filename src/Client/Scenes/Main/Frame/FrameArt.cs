/*
 * Turns distance functions into sprites at run time. A shape function gives the distance from a
 * pixel's centre to the shape's edge; Coverage turns that into a 0 to 1 value, and Draw or Icon
 * writes the bytes into a new texture. Shapes combine by arithmetic: MathF.Min joins two,
 * MathF.Max keeps their overlap. Nothing is cached, so code that reuses a picture should hold on
 * to the sprite.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>
/// The interface's pictures, drawn in code: a rounded panel for nine-slicing and the toast and
/// button icons, each from a distance function with smoothed edges.
/// </summary>
public static class FrameArt
{
    private const int IconSize = 64;

    /// <summary>A white rounded rectangle whose corners stay round at any size (sliced by its radius).</summary>
    public static Sprite RoundedPanel(float radius = FrameTheme.CornerRadius)
    {
        // Whole-pixel corners plus a 2-pixel middle to stretch: radius 24 gives r = 24 and a
        // 50-pixel square, radius 14 a 30-pixel one. The slice borders equal r, so the curves stay
        // out of the stretched part.
        var r = (int)MathF.Ceiling(radius);
        var size = r * 2 + 2;
        var texture = Draw(size, size, (x, y) => RoundedBox(x, y, size, size, radius));
        texture.Name = "RoundedPanel";
        return new Sprite(texture, new Rect(0, 0, size, size), new Vector4(r, r, r, r), "RoundedPanel");
    }

    public static Sprite Error() => Icon("Error", FrameTheme.ErrorRed, (x, y) =>
        MathF.Min(Segment(x, y, 22, 22, 42, 42, 4.5f), Segment(x, y, 42, 22, 22, 42, 4.5f)));

    public static Sprite Complete() => Icon("Complete", FrameTheme.CompleteGreen, (x, y) =>
        MathF.Min(Segment(x, y, 19, 33, 28, 42, 4.5f), Segment(x, y, 28, 42, 45, 23, 4.5f)));

    public static Sprite Info() => Icon("Info", FrameTheme.InfoBlue, (x, y) =>
        MathF.Min(Circle(x, y, 32, 20, 4.5f), Segment(x, y, 32, 29, 32, 45, 4f)));

    public static Sprite EnableMic() => Icon("EnableMic", FrameTheme.CompleteGreen, Microphone);

    public static Sprite DisableMic() => Icon("DisableMic", FrameTheme.MicOff, (x, y) =>
        MathF.Min(Microphone(x, y), Segment(x, y, 18, 16, 46, 48, 3.5f)));

    /// <summary>The toast icons indexed by their icon value: microphone on, off, error, done, information.</summary>
    public static List<Sprite> ToastIcons() => [EnableMic(), DisableMic(), Error(), Complete(), Info()];

    /// <summary>A white gear on a clear ground, for tinting.</summary>
    public static Sprite Gear()
    {
        var texture = Draw(IconSize, IconSize, (x, y) =>
        {
            var dx = x - 32f;
            var dy = y - 32f;
            var angle = MathF.Atan2(dy, dx);
            // The cosine peaks eight times round the circle, giving eight teeth that reach 26
            // pixels out and gaps that stop at 20.
            var teeth = MathF.Cos(angle * 8) > 0.3f ? 26f : 20f;
            var body = MathF.Sqrt(dx * dx + dy * dy) - teeth;
            var hole = 8f - MathF.Sqrt(dx * dx + dy * dy);
            // The larger distance keeps only what is inside the body and outside the hole. At
            // (32.5, 32.5) body is about -25.3 but hole about 7.3, so the pixel is clear.
            return MathF.Max(body, hole);
        }, Color.White);
        texture.Name = "Gear";
        return new Sprite(texture, "Gear");
    }

    /// <summary>
    /// Joins a capsule head (24 to 40 in x, 14 to 40 in y), half a ring round it, a stem and a
    /// foot. Like the other marks it uses fixed coordinates of the 64-pixel icon, so a new IconSize
    /// means redrawing them.
    /// </summary>
    private static float Microphone(float x, float y) =>
        MathF.Min(
            MathF.Min(RoundedBox(x - 24, y - 14, 16, 26, 8), Arc(x, y)),
            MathF.Min(Segment(x, y, 32, 46, 32, 51, 2.5f), Segment(x, y, 25, 51, 39, 51, 2.5f)));

    private static float Arc(float x, float y)
    {
        var ring = MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(32, 32)) - 12f) - 2.5f;
        // Cuts away the half of the ring with y under 32: at y = 30.5 the distance is at least
        // 1.5, which Coverage turns into 0.
        return y < 32 ? MathF.Max(ring, 32 - y) : ring;
    }

    // A coloured disc with a white mark; distances in pixels, negative inside.
    private static Sprite Icon(string name, Color ground, Func<float, float, float> mark)
    {
        var texture = new Texture(IconSize, IconSize) { Name = name };
        var pixels = texture.Pixels;
        for (var y = 0; y < IconSize; y++)
        {
            for (var x = 0; x < IconSize; x++)
            {
                var cx = x + 0.5f;
                var cy = y + 0.5f;
                // Radius 30 in a 64-pixel square leaves a 2-pixel margin. Alpha comes from the
                // disc alone and the mark only shifts the colour towards white, so a mark reaching
                // past the disc would be cut off.
                var disc = Coverage(Circle(cx, cy, 32, 32, 30));
                var ink = Coverage(mark(cx, cy));
                var colour = Color.Lerp(ground, Color.White, ink);
                var i = (y * IconSize + x) * 4;
                pixels[i] = ToByte(colour.R);
                pixels[i + 1] = ToByte(colour.G);
                pixels[i + 2] = ToByte(colour.B);
                pixels[i + 3] = ToByte(disc);
            }
        }

        texture.MarkChanged();
        return new Sprite(texture, name);
    }

    /// <summary>A picture of one colour whose alpha is the coverage of a distance field (pixels, negative inside).</summary>
    public static Texture Draw(int width, int height, Func<float, float, float> shape, Color? colour = null)
    {
        var c = colour ?? Color.White;
        var texture = new Texture(width, height);
        var pixels = texture.Pixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                // The colour is written even where alpha is 0, so that edges blended between
                // pixels get no dark fringe.
                pixels[i + 3] = ToByte(Coverage(shape(x + 0.5f, y + 0.5f)));
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>
    /// The edge fades over one pixel: a distance of -0.5 or less gives 1, 0 gives 0.5, and 0.5 or
    /// more gives 0.
    /// </summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static float Circle(float x, float y, float cx, float cy, float r) => Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy)) - r;

    /// <summary>
    /// Measures from an inner box shrunk by the radius: beyond it the straight distance rounds the
    /// corners, inside it the larger negative value counts. At the centre of the 50-pixel panel qx
    /// = qy = -1, so the result is -1 - 24 = -25, the depth below each side.
    /// </summary>
    private static float RoundedBox(float x, float y, float width, float height, float radius)
    {
        var qx = MathF.Abs(x - width / 2) - (width / 2 - radius);
        var qy = MathF.Abs(y - height / 2) - (height / 2 - radius);
        var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        var p = new Vector2(x - ax, y - ay);
        var d = new Vector2(bx - ax, by - ay);
        // Finds the nearest point along the line, clamped to its ends so that they come out round.
        // The two ends must differ, since equal ones divide 0 by 0.
        var t = Math.Clamp(Vector2.Dot(p, d) / d.LengthSquared(), 0f, 1f);
        return (p - d * t).Length() - halfWidth;
    }
}
