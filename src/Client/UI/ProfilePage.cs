using NetAPI.NetMessage;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The signed-in user's profile page.</summary>
public sealed class ProfilePage : Behaviour
{
    public static ProfilePage? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void SetUserInfo(GetUserInfo info) => NotBuilt.Yet("ProfilePage.SetUserInfo");

    public void OpenMidRegPanel() => NotBuilt.Yet("ProfilePage.OpenMidRegPanel");
}
