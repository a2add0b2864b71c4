using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Content.Kit;

/// <summary>
/// Draws a scene's plan from its geometry, seen from above with +z at the top: floors by their tag,
/// tall solid pieces as walls. Also maps world points onto the picture (0 to 1, y up).
/// </summary>
public sealed class PlanPainter
{
    public const int Size = 256;
    private const float Margin = 2f;

    private readonly List<(Bounds Bounds, Color Color, int Order)> _pieces = [];
    private readonly Vector2 _min;
    private readonly float _span;

    public PlanPainter(IEnumerable<SceneObject> roots)
    {
        foreach (var renderer in roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>(includeInactive: true)))
        {
            var bounds = renderer.WorldBounds;
            var size = bounds.Max - bounds.Min;
            if (size.X * size.Z < 0.5f || renderer.SceneObject.GetComponent<Platform.Physics.Collider>() is null)
                continue;
            var isFloor = SceneConstants.FloorTags.Contains(renderer.SceneObject.Tag);
            var color = Look(renderer.Material);
            if (isFloor)
                _pieces.Add((bounds, color, 0));
            else if (size.Y > 0.9f)
                _pieces.Add((bounds, Color.Lerp(color, new Color(0.2f, 0.18f, 0.16f), 0.6f), 1));
        }

        if (_pieces.Count == 0)
            throw new InvalidOperationException("a plan needs floors to draw");
        var min = new Vector2(_pieces.Min(p => p.Bounds.Min.X), _pieces.Min(p => p.Bounds.Min.Z)) - new Vector2(Margin);
        var max = new Vector2(_pieces.Max(p => p.Bounds.Max.X), _pieces.Max(p => p.Bounds.Max.Z)) + new Vector2(Margin);
        _span = MathF.Max(max.X - min.X, max.Y - min.Y);
        // Centre the shorter side so the plan keeps its proportions on a square picture.
        _min = ((min + max) / 2f) - new Vector2(_span / 2f);
    }

    /// <summary>The colour a material shows from afar: its colour times the mean of its picture.</summary>
    private static Color Look(Material? material)
    {
        if (material is null)
            return new Color(0.6f, 0.6f, 0.6f);
        var c = material.Color;
        if (material.MainTexture is not { } texture)
            return c;
        var pixels = texture.Pixels;
        double r = 0, g = 0, b = 0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            r += pixels[i];
            g += pixels[i + 1];
            b += pixels[i + 2];
        }

        var n = pixels.Length / 4 * 255.0;
        return new Color(c.R * (float)(r / n), c.G * (float)(g / n), c.B * (float)(b / n));
    }

    /// <summary>Where a world point lies on the picture: 0 to 1 from the left and from the bottom.</summary>
    public Vector2 Anchor(Vector3 world) =>
        new(Math.Clamp((world.X - _min.X) / _span, 0f, 1f), Math.Clamp((world.Z - _min.Y) / _span, 0f, 1f));

    public Texture Paint(string name, IEnumerable<Vector3> pins)
    {
        var rgba = new byte[Size * Size * 4];
        Fill(rgba, 0, 0, Size, Size, new Color(0.93f, 0.89f, 0.80f));
        foreach (var (bounds, color, _) in _pieces.OrderBy(p => p.Order).ThenBy(p => p.Bounds.Min.Y))
        {
            var a = Anchor(bounds.Min);
            var b = Anchor(bounds.Max);
            Fill(rgba, Pixel(a.X), Pixel(1f - b.Y), Math.Max(1, Pixel(b.X) - Pixel(a.X)), Math.Max(1, Pixel(1f - a.Y) - Pixel(1f - b.Y)), color);
        }

        foreach (var pin in pins)
        {
            var p = Anchor(pin);
            Fill(rgba, Pixel(p.X) - 3, Pixel(1f - p.Y) - 3, 7, 7, new Color(0.75f, 0.12f, 0.10f));
        }

        return new Texture(Size, Size, rgba) { Name = name };
    }

    private static int Pixel(float unit) => Math.Clamp((int)MathF.Round(unit * Size), 0, Size);

    private static void Fill(byte[] rgba, int x0, int y0, int w, int h, Color color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Size, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Size, x0 + w); x++)
            {
                var i = ((y * Size) + x) * 4;
                rgba[i] = (byte)(color.R * 255f);
                rgba[i + 1] = (byte)(color.G * 255f);
                rgba[i + 2] = (byte)(color.B * 255f);
                rgba[i + 3] = 255;
            }
        }
    }
}
