/*
 * Inverts each object's own active flag, so a list in mixed states swaps over; null entries are
 * skipped.
 */
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>Switches each listed object on or off.</summary>
public sealed class InteractActiveObject : InteractBehaviour
{
    public List<SceneObject> toggleObjects = new();

    public override void OnInteract()
    {
        foreach (var obj in toggleObjects)
            obj?.SetActive(!obj.ActiveSelf);
    }
}
