/*
 * Turns a horizontal drag into one page turn of the open book. A press stores its start position,
 * OnDrag measures from there, and operated blocks further turns until the pointer is released.
 */
using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>The swipe area over the open book: one page per press, dragging right turns back.</summary>
public sealed class BookSlideButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public const float SwipePixels = 50f;

    public ObjectDisplay? display;

    [NotCopied] public Vector2 pointerDownPos;
    [NotCopied] public bool operated;

    public void OnPointerDown(PointerEventData eventData) => pointerDownPos = eventData.Position;

    /// <summary>
    /// Without the threshold, drag events start with the first movement, and SwipePixels alone
    /// decides what counts as a swipe.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (display is null || !display.BookOpened || operated)
            return;
        // Pressed at x 300, a drag to 351 gives 51 and turns back; exactly 350 does nothing yet.
        var dx = eventData.Position.X - pointerDownPos.X;
        if (dx > SwipePixels)
        {
            display.Prevpage();
            operated = true;
        }
        else if (dx < -SwipePixels)
        {
            display.Nextpage();
            operated = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData) => operated = false;
}
