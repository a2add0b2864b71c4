using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;

namespace TeloVarin.Client.Train;

/// <summary>A trigger volume on the track: the train holds while the player stands in it.</summary>
public sealed class PlayerStopTrain : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public TrainController? controller;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == SceneConstants.PlayerTag)
            controller?.PlayerEntered(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == SceneConstants.PlayerTag)
            controller?.PlayerEntered(false);
    }
}
