using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Interact;

/// <summary>The local player's range: objects whose colliders enter it get their interaction button.</summary>
public sealed class InteractTrigger : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public void OnTriggerEnter(Collider other) => ProcessInteract(other, true);

    public void OnTriggerExit(Collider other) => ProcessInteract(other, false);

    public void ProcessInteract(Collider other, bool isEnter)
    {
        if (other.SceneObject.GetComponent<InteractObject>() is not { IsDestroyed: false } obj)
            return;
        // an object with several colliders keeps its button until the last of them has left
        if (isEnter)
        {
            if (obj.insideCount++ > 0)
                return;
        }
        else
        {
            if (obj.insideCount == 0 || --obj.insideCount > 0)
                return;
        }

        InteractManager.SetInteractButton(obj, isEnter);
        if (isEnter)
            obj.PlayerTriggerEnter();
        else
            obj.PlayerTriggerExit();
    }
}
