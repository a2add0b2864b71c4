namespace TeloVarin.Client.Interact;

/// <summary>One kind of interaction beside an <see cref="InteractObject"/>.</summary>
public interface Interactable
{
    void OnInteract();

    void OnPlayerTriggerEnter();

    void OnPlayerTriggerExit();
}
