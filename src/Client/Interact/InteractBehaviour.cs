using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>The common base of the interaction kinds: they act on use only, not on entering or leaving.</summary>
public abstract class InteractBehaviour : Behaviour, Interactable
{
    public abstract void OnInteract();

    public virtual void OnPlayerTriggerEnter()
    {
    }

    public virtual void OnPlayerTriggerExit()
    {
    }
}
