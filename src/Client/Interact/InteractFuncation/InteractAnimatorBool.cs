using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>Flips an animator flag (a door that opens and closes on use).</summary>
public sealed class InteractAnimatorBool : InteractBehaviour
{
    public Animator? animator;
    public string paramName = string.Empty;

    public override void OnInteract()
    {
        if (animator is not null)
            animator.SetBool(paramName, !animator.GetBool(paramName));
    }
}
