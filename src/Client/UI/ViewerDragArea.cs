using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// The exhibit viewer's mouse input: a left drag moves or turns like a finger, a right drag twists and
/// the wheel zooms. Readings gather during the event pass and are taken once a frame.
/// </summary>
public sealed class ViewerDragArea : Behaviour, IDragHandler, IScrollHandler, IInitializePotentialDragHandler
{
    /// <summary>Pinch units per wheel notch: a tenth of the picture's size.</summary>
    public float unitsPerNotch = 100f;

    /// <summary>Degrees of twist per pixel of horizontal right drag.</summary>
    public float twistPerPixel = 0.5f;

    [NotCopied] private Vector2 axis;
    [NotCopied] private float distance;
    [NotCopied] private float rotation;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == PointerEventData.MouseRight)
            rotation -= eventData.Delta.X * twistPerPixel;
        else if (eventData.PointerId != PointerEventData.MouseMiddle)
            axis += eventData.Delta;
    }

    public void OnScroll(PointerEventData eventData) => distance += eventData.ScrollDelta.Y * unitsPerNotch;

    /// <summary>This frame's drag, pinch and twist; cleared for the next frame.</summary>
    public (Vector2 Axis, float Distance, float Rotation) Take()
    {
        var taken = (axis, distance, rotation);
        axis = Vector2.Zero;
        distance = 0;
        rotation = 0;
        return taken;
    }
}
