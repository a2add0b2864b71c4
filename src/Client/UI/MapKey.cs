using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>M opens the map on a keyboard, as the map button does, while no text is typed and no menu is open.</summary>
public sealed class MapKey : Behaviour
{
    protected override void Update()
    {
        var input = Engine.Get<InputState>();
        if (!input.GetKeyDown(Key.M) || UIContext.Of(Engine).Events.TextInputFocused)
            return;
        if (UIManager.instance is { IsMenuOpen: true })
            return;
        if (MapSystem.instance is { mapInfo: not null, mapButton.ActiveInHierarchy: true } map)
            map.OpenMap();
    }
}
