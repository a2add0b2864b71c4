/*
 * Turns an image's settings into coloured, textured triangles, appended to the caller's list,
 * which is never cleared here. Build first shrinks the rectangle if the aspect must be kept, then
 * picks one path by image type. Simple, linear and sliced images are made of Quad calls, while
 * radial fills fan triangles out from the centre. Positions run y up and texture coordinates y
 * down, so both vertex paths flip the vertical fraction when no sprite does it for them. No state
 * is kept between calls.
 */
using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Triangles for an image in its local space, with texture coordinates into the sprite's texture
/// (0..1 of the whole rectangle when there is no sprite). One sprite pixel is one canvas unit for
/// the borders of sliced images; borders shrink evenly when the rectangle is smaller than they are.
/// </summary>
public static class ImageGeometry
{
    public static void Build(Image image, Rect rect, List<UIVertex> into)
    {
        var sprite = image.Sprite;
        var color = image.Color;
        if (image.PreserveAspect && sprite is not null && image.Type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Size);
        switch (image.Type)
        {
            // A sliced image without a sprite or with all borders zero fails this guard and is
            // drawn by the default case as one stretched quad.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(rect, sprite, color, image.FillCenter, into);
                break;
            // Must stay ahead of the plain Filled case, which would otherwise take radial fills as
            // horizontal ones.
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                Radial(rect, sprite, color, image.FillAmount, image.FillOrigin, image.FillClockwise, into);
                break;
            case ImageType.Filled:
                Linear(rect, sprite, color, image.FillAmount, image.FillMethod == FillMethod.Vertical, image.FillOrigin == FillOrigin.End, into);
                break;
            default:
                Quad(rect, 0, 0, 1, 1, sprite, color, into);
                break;
        }
    }

    private static Rect FitAspect(Rect rect, Vector2 size)
    {
        // An empty side would make the divisions below meaningless, so the rectangle is returned
        // as it came.
        if (size.X <= 0 || size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return rect;
        var aspect = size.X / size.Y;
        // A square sprite in a 200 by 100 rectangle gives 2 > 1, so the width drops to 100 and X
        // moves in by 50.
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    private static void Linear(Rect r, Sprite? s, Color c, float amount, bool vertical, bool fromEnd, List<UIVertex> into)
    {
        if (amount <= 0)
            return;
        // The same fractions cut both rectangle and texture, so the picture is revealed rather
        // than squeezed: amount 0.25 from the end shows 0.75 to 1.
        float f0 = fromEnd ? 1 - amount : 0, f1 = fromEnd ? 1 : amount;
        if (vertical)
            Quad(new Rect(r.X, r.Y + r.Height * f0, r.Width, r.Height * (f1 - f0)), 0, f0, 1, f1, s, c, into);
        else
            Quad(new Rect(r.X + r.Width * f0, r.Y, r.Width * (f1 - f0), r.Height), f0, 0, f1, 1, s, c, into);
    }

    private static void Sliced(Rect r, Sprite s, Color c, bool fillCenter, List<UIVertex> into)
    {
        var b = s.Border; // left, bottom, right, top
        // Each axis scales alone: borders of 20 and 20 in a width of 30 give 0.75, so both become
        // 15 and the middle column vanishes.
        var sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.Left, r.Left + b.X * sx, r.Right - b.Z * sx, r.Right];
        Span<float> ys = [r.Bottom, r.Bottom + b.Y * sy, r.Top - b.W * sy, r.Top];
        // Texture cuts use the unscaled borders, so a shrunken border still shows its whole strip
        // of the sprite.
        Span<float> us = [0, b.X / s.Size.X, 1 - b.Z / s.Size.X, 1];
        Span<float> vs = [0, b.Y / s.Size.Y, 1 - b.W / s.Size.Y, 1];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0 || (x == 1 && y == 1 && !fillCenter))
                    continue;
                Quad(Rect.FromEdges(xs[x], ys[y], xs[x + 1], ys[y + 1]), us[x], vs[y], us[x + 1], vs[y + 1], s, c, into);
            }
        }
    }

    private static void Radial(Rect r, Sprite? s, Color c, float amount, FillOrigin origin, bool clockwise, List<UIVertex> into)
    {
        if (amount <= 0)
            return;
        var start = origin switch
        {
            FillOrigin.Start => -MathF.PI / 2,
            FillOrigin.End => MathF.PI,
            FillOrigin.RadialTop => MathF.PI / 2,
            _ => 0f,
        };
        // Angles grow counterclockwise, so a clockwise sweep is negative.
        var sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        var end = start + sweep;
        var center = Vertex(r, 0.5f, 0.5f, s, c);
        var prev = PerimeterVertex(r, start, s, c);

        // corners of the unit square lie at 45 + 90k degrees; visit those strictly inside the sweep
        var step = MathF.PI / 2;
        // First corner past the start in the sweep's direction. From the bottom (-90 degrees)
        // clockwise, k is -2, giving -135; a half fill ends at -270, so -135 and -225 are visited
        // and three triangles result.
        var k = clockwise ? MathF.Ceiling((start - MathF.PI / 4) / step) - 1 : MathF.Floor((start - MathF.PI / 4) / step) + 1;
        while (true)
        {
            var corner = MathF.PI / 4 + k * step;
            var inside = clockwise ? corner > end : corner < end;
            if (!inside)
                break;
            var v = PerimeterVertex(r, corner, s, c);
            into.Add(center);
            into.Add(prev);
            into.Add(v);
            prev = v;
            k += clockwise ? -1 : 1;
        }

        var last = PerimeterVertex(r, end, s, c);
        into.Add(center);
        into.Add(prev);
        into.Add(last);
    }

    private static UIVertex PerimeterVertex(Rect r, float angle, Sprite? s, Color c)
    {
        var (sin, cos) = MathF.SinCos(angle);
        // Dividing by the larger component pushes the point from the circle onto the unit square's
        // edge; at 45 degrees both fractions reach 1. The larger one is at least about 0.7, so it
        // cannot be zero.
        var m = MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        var fx = 0.5f + 0.5f * cos / m;
        var fy = 0.5f + 0.5f * sin / m;
        return Vertex(r, fx, fy, s, c);
    }

    private static UIVertex Vertex(Rect r, float fx, float fy, Sprite? s, Color c) =>
        new(new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy), s?.Uv(fx, fy) ?? new Vector2(fx, 1 - fy), c);

    private static void Quad(Rect r, float u0, float v0, float u1, float v1, Sprite? s, Color c, List<UIVertex> into)
    {
        var bl = new UIVertex(new Vector2(r.Left, r.Bottom), s?.Uv(u0, v0) ?? new Vector2(u0, 1 - v0), c);
        var br = new UIVertex(new Vector2(r.Right, r.Bottom), s?.Uv(u1, v0) ?? new Vector2(u1, 1 - v0), c);
        var tr = new UIVertex(new Vector2(r.Right, r.Top), s?.Uv(u1, v1) ?? new Vector2(u1, 1 - v1), c);
        var tl = new UIVertex(new Vector2(r.Left, r.Top), s?.Uv(u0, v1) ?? new Vector2(u0, 1 - v1), c);
        into.Add(bl);
        into.Add(br);
        into.Add(tr);
        into.Add(bl);
        into.Add(tr);
        into.Add(tl);
    }
}
