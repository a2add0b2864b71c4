using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>Opens the date calculator's panel at its first page; content scenes carry no interface of their own.</summary>
public sealed class InteractOpenDateCalculator : InteractBehaviour
{
    public override void OnInteract() => Dangling.Open();
}
