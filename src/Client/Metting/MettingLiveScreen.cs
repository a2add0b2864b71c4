using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Metting;

/// <summary>The large hall's screen: the live view of the chosen camera position, the default slate before it.</summary>
public sealed class MettingLiveScreen : Behaviour
{
    protected override void OnEnable()
    {
        // without the meetings' controller there is nothing to show: the screen keeps its own surface
        if (MettingManager.instance is { } controller)
            MeetingScreens.ShowPlayer(this, controller.mettingVideo, controller.defaultScreen);
    }
}
