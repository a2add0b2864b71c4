using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The layout rectangle of an interface element, placed inside its parent's rectangle by anchors,
/// pivot, anchored position and size delta (canvas units, y up). The object's transform supplies
/// the hierarchy and the scale (x, y of its local scale, around the pivot); its position is not used.
/// The canvas resolves every rectangle once per frame, after the late updates.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Where the pivot sits relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The size beyond the distance between the anchors (the plain size for point anchors).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => RectMath.ToOffsets(AnchoredPosition, SizeDelta, Pivot).OffsetMin;
        set => (AnchoredPosition, SizeDelta) = RectMath.FromOffsets(value, OffsetMax, Pivot);
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => RectMath.ToOffsets(AnchoredPosition, SizeDelta, Pivot).OffsetMax;
        set => (AnchoredPosition, SizeDelta) = RectMath.FromOffsets(OffsetMin, value, Pivot);
    }

    /// <summary>The element's rectangle in its own space (origin at the pivot), as of the last layout.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The rectangle in canvas units (scales of the ancestors applied), as of the last layout.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>Canvas position of the pivot and canvas units per local unit, as of the last layout.</summary>
    public Vector2 CanvasOrigin { get; internal set; }

    public Vector2 CanvasScale { get; internal set; } = Vector2.One;

    /// <summary>The canvas this element was laid out in last; null before its first layout.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Set while a layout group places this element; its anchors and sizes are then the group's.</summary>
    public bool DrivenByLayout { get; internal set; }

    /// <summary>The rectangle in screen pixels (origin bottom-left, y up).</summary>
    public Rect ScreenRect => Canvas is null ? CanvasRect : CanvasRect.Scale(Canvas.ScaleFactor);

    public Vector2 Size => Rect.Size;

    /// <summary>Sets point or stretch anchors, pivot, position and size in one go.</summary>
    public UIRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0) =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>The element's local point (origin at the pivot) for a screen point, using the last layout.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var canvasPoint = Canvas is null ? screenPoint : screenPoint / Canvas.ScaleFactor;
        return SafeDivide(canvasPoint - CanvasOrigin, CanvasScale);
    }

    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        var canvasPoint = CanvasOrigin + localPoint * CanvasScale;
        return Canvas is null ? canvasPoint : canvasPoint * Canvas.ScaleFactor;
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>The parent's rectangle component, if the parent is an interface element.</summary>
    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    internal int SizesFrame = -1;
    internal LayoutSizes CachedSizes;

    private static Vector2 SafeDivide(Vector2 a, Vector2 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y);
}
