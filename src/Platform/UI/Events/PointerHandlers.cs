namespace TeloVarin.Platform.UI;

// Pointer callbacks. The event system looks them up with GetComponents on the element under the
// pointer and, when it has none, on its ancestors (the nearest handler gets the event).

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>A press and release on the same element (or a drag that the element handles itself).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>The element became the selected one (keyboard focus).</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEventData? eventData);
}

public interface IDeselectHandler
{
    void OnDeselect(PointerEventData? eventData);
}

/// <summary>Called every frame on the selected element, after the pointer events.</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected();
}

/// <summary>Called at a press on the object that will get the drag, before any drag starts (e.g. to drop the threshold).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
