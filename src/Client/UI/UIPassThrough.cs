using TeloVarin.Client.Player;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// Lets a touch on an overlay also press the elements under it: every pointer event on this object
/// sends a pointer-down to each element hit that is not a look surface.
/// </summary>
public sealed class UIPassThrough : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    private readonly List<RaycastHit> _hits = new();

    public void OnPointerDown(PointerEventData eventData) => PassEvent(eventData);

    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData);

    public void OnPointerClick(PointerEventData eventData) => PassEvent(eventData);

    public void OnDrag(PointerEventData eventData) => PassEvent(eventData);

    private void PassEvent(PointerEventData eventData)
    {
        _hits.Clear();
        UIContext.Of(Engine).Events.RaycastAll(eventData, _hits);
        foreach (var hit in _hits)
        {
            var target = hit.SceneObject;
            // Its own object would get the forwarded press again and forward it once more.
            if (ReferenceEquals(target, SceneObject) || !target.IsAlive() || target.GetComponent<ScreenTouch>() is not null)
                continue;
            UIEvents.SendPointerDown(target, eventData);
        }
    }
}
