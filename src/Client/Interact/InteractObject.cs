using TeloVarin.Client.Network;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Interact;

/// <summary>An object the player can use: its button caption and icon, and the quest each use reports.</summary>
public sealed class InteractObject : Behaviour
{
    public Sprite? buttonIcon;
    public string buttonName = string.Empty;
    public string questId = string.Empty;

    /// <summary>The player's trigger volumes this object is inside; the button stays until the last one leaves.</summary>
    [NotCopied] internal int insideCount;

    public Interactable? Kind => GetComponent<Interactable>();

    public void SendInteract()
    {
        if (!string.IsNullOrWhiteSpace(questId))
            GameNet.QuestComplete(questId, 1);
        if (Kind is not { } kind)
            return;
        kind.OnInteract();
        AudioManager.PlayButtonSound();
    }

    public void PlayerTriggerEnter() => Kind?.OnPlayerTriggerEnter();

    public void PlayerTriggerExit() => Kind?.OnPlayerTriggerExit();

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        insideCount = 0;
        InteractManager.SetInteractButton(this, false);
    }
}
