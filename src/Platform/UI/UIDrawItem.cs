using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// One graphic to draw, as of the last layout. All positions are screen pixels, origin bottom-left,
/// y up. A local point p of the element (the space of <see cref="UIRect.Rect"/>, glyph boxes and image
/// geometry) is at <c>ScreenOrigin + p * ScreenScale</c> on screen.
/// </summary>
public readonly record struct UIDrawItem(
    Graphic Graphic,
    Rect ScreenRect,
    Vector2 ScreenOrigin,
    Vector2 ScreenScale,
    Rect Clip,
    bool HasClip,
    float GroupAlpha,
    bool BlocksRaycasts,
    bool Interactable)
{
    /// <summary>The graphic's colour and state tint with the canvas groups' alpha applied.</summary>
    public Color Color
    {
        get
        {
            var c = Graphic.DrawColor;
            return c with { A = c.A * GroupAlpha };
        }
    }

    public Vector2 LocalToScreen(Vector2 local) => ScreenOrigin + local * ScreenScale;

    /// <summary>A local rectangle (a glyph box, a decoration) on screen.</summary>
    public Rect LocalToScreen(Rect local)
    {
        var a = LocalToScreen(local.Position);
        var b = LocalToScreen(local.Position + local.Size);
        return Rect.FromEdges(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
