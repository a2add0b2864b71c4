using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Interact;

/// <summary>Shows an object the first time the player walks in; it stays shown.</summary>
public sealed class PlayerTrigger_ActiveGameObj : Behaviour, ITriggerEnterHandler
{
    public SceneObject? obj;

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SceneConstants.PlayerTag))
            obj?.SetActive(true);
    }
}
