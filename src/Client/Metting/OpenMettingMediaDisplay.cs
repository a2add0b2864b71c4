using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Metting;

/// <summary>Binds the first button under it to opening the courseware view.</summary>
public sealed class OpenMettingMediaDisplay : Behaviour
{
    protected override void Awake() =>
        GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() => MettingManager.instance?.OpenMediaDisplayPanel());
}
