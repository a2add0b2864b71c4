using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Test;

/// <summary>Debugging probe: logs the presses and clicks its object receives.</summary>
public sealed class PointerTest : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public void OnPointerClick(PointerEventData eventData) => Log.Info(SceneObject.Name + " : OnPointerClick");

    public void OnPointerDown(PointerEventData eventData) => Log.Info(SceneObject.Name + " : OnPointerDown");
}
