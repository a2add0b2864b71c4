using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Metting;

/// <summary>The small room's screen: courseware pictures and the shared player's frames on its mesh.</summary>
public sealed class MettingScreenRig : Behaviour
{
    public Texture? defaultTex;

    protected override void OnEnable()
    {
        if (!MettingManager.IsUserInMetting)
        {
            SceneObject.SetActive(false);
            return;
        }

        // before any courseware the screen shows the meetings' slate, not a blank surface
        MettingManager.SmallMettingScreen = MeetingScreens.ShowPlayer(this, ObjectDisplay.ins?.videoPlayer ?? MettingManager.instance?.mediaVideo,
            defaultTex ?? MettingManager.instance?.defaultScreen);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MettingManager.SmallMettingScreen, GetComponent<MeshRenderer>()))
            MettingManager.SmallMettingScreen = null;
    }
}
