using TeloVarin.Client.Metting;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>Sits the player down at the chair, or stands them up at its exit point.</summary>
public sealed class InteractChair : InteractBehaviour
{
    public Transform? enterPoint;
    public Transform? exitPoint;
    [NotCopied] public bool sitin;

    public override void OnInteract()
    {
        MettingManager.CloseHostOnly();
        var point = sitin ? exitPoint : enterPoint;
        if (point is not null)
            PlayerController.Sit(point, !sitin);
        sitin = !sitin;
        // the player sits on one chair at a time: the others forget they were taken
        if (sitin)
        {
            foreach (var chair in EngineObject.FindObjectsOfType<InteractChair>())
            {
                if (chair != this)
                    chair.sitin = false;
            }
        }
    }
}
