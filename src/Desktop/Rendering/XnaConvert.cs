/*
 * Copies vectors and matrices component by component, and turns platform colours into packed
 * colours with straight or premultiplied alpha, or into a plain vector. Both packed forms pass
 * every channel through Clamp first, so out-of-range values saturate at 0 or 1.
 */
using System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using PlatformColor = TeloVarin.Platform.Graphics.Color;

namespace TeloVarin.Desktop.Rendering;

/// <summary>Conversions between System.Numerics and the framework's own maths types (same row-vector layout).</summary>
internal static class XnaConvert
{
    public static XnaMatrix ToXna(this in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static XnaVector3 ToXna(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static XnaVector2 ToXna(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this XnaVector2 v) => new(v.X, v.Y);

    /// <summary>Straight alpha, as the blend states here expect.</summary>
    public static XnaColor ToXna(this PlatformColor c) => new(Clamp(c.R), Clamp(c.G), Clamp(c.B), Clamp(c.A));

    /// <summary>Premultiplied alpha, as SpriteBatch's default blending expects.</summary>
    public static XnaColor ToXnaPremultiplied(this PlatformColor c)
    {
        // Channels are clamped before the multiplication, so none can exceed alpha: red 2 at alpha
        // 0.5 gives 0.5, not 1.
        var a = Clamp(c.A);
        return new XnaColor(Clamp(c.R) * a, Clamp(c.G) * a, Clamp(c.B) * a, a);
    }

    /// <summary>
    /// Drops alpha and does not clamp, so channels above 1 keep their value.
    /// </summary>
    public static XnaVector3 ToXnaVector3(this PlatformColor c) => new(c.R, c.G, c.B);

    private static float Clamp(float v) => Math.Clamp(v, 0f, 1f);
}
