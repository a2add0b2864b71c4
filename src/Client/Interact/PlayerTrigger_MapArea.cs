using TeloVarin.Client.UI;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Interact;

/// <summary>Tells the map which area the player has walked into.</summary>
public sealed class PlayerTrigger_MapArea : Behaviour, ITriggerEnterHandler
{
    public int areaIndex;

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SceneConstants.PlayerTag))
            MapSystem.PlayerEnterArea(areaIndex);
    }
}
