using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The anchoring rule of the layout: an element's rectangle inside its parent's, from anchors,
/// pivot, anchored position and size delta. All in canvas units, y up.
/// </summary>
public static class RectMath
{
    /// <summary>
    /// The anchors pick a sub-rectangle of the parent (min..max as fractions). The size is that
    /// sub-rectangle's size plus <paramref name="sizeDelta"/>; the pivot (a fraction of the element's own
    /// size) sits at the anchor reference point (the anchors' pivot-weighted point) plus
    /// <paramref name="anchoredPosition"/>.
    /// </summary>
    public static Rect Resolve(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var minX = parent.X + parent.Width * anchorMin.X;
        var maxX = parent.X + parent.Width * anchorMax.X;
        var minY = parent.Y + parent.Height * anchorMin.Y;
        var maxY = parent.Y + parent.Height * anchorMax.Y;
        var width = maxX - minX + sizeDelta.X;
        var height = maxY - minY + sizeDelta.Y;
        var refX = minX + (maxX - minX) * pivot.X;
        var refY = minY + (maxY - minY) * pivot.Y;
        var pivotX = refX + anchoredPosition.X;
        var pivotY = refY + anchoredPosition.Y;
        return new Rect(pivotX - width * pivot.X, pivotY - height * pivot.Y, width, height);
    }

    /// <summary>Offsets form: the element's edges sit at the anchor edges plus offsetMin/offsetMax.</summary>
    public static (Vector2 AnchoredPosition, Vector2 SizeDelta) FromOffsets(Vector2 offsetMin, Vector2 offsetMax, Vector2 pivot)
    {
        var sizeDelta = offsetMax - offsetMin;
        var anchoredPosition = offsetMin + sizeDelta * pivot;
        return (anchoredPosition, sizeDelta);
    }

    /// <summary>The inverse of <see cref="FromOffsets"/>.</summary>
    public static (Vector2 OffsetMin, Vector2 OffsetMax) ToOffsets(Vector2 anchoredPosition, Vector2 sizeDelta, Vector2 pivot)
    {
        var offsetMin = anchoredPosition - sizeDelta * pivot;
        return (offsetMin, offsetMin + sizeDelta);
    }

    /// <summary>
    /// Scale factor of a canvas that fits a reference resolution to the screen. <paramref name="match"/>
    /// 0 follows the width, 1 the height, values between blend the two on a log scale.
    /// </summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0)
            return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var logWidth = MathF.Log2(screen.X / reference.X);
        var logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
