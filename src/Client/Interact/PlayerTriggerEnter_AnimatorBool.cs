using TeloVarin.Platform.Animation;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Interact;

/// <summary>An animator flag that is on while the player is inside the volume (a door that opens).</summary>
public sealed class PlayerTriggerEnter_AnimatorBool : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public Animator? animator;
    public string paramName = string.Empty;

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(SceneConstants.PlayerTag))
            animator?.SetBool(paramName, true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(SceneConstants.PlayerTag))
            animator?.SetBool(paramName, false);
    }
}
