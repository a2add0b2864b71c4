#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using NetAPI.NetMessage;
using TeloVarin.Client.Utils;

namespace TeloVarin.Client.Network;

/// <summary>The signed-in user's profile and the login requests.</summary>
public sealed partial class GameNet
{
    public int avatarId;
    public int gender = 1;
    public string id = string.Empty;
    public string shortId = string.Empty;
    public bool idVerified;
    public string mid = string.Empty;
    public string playerName = string.Empty;
    public string playerNickName = string.Empty;
    public string points = string.Empty;
    public int serverRegion = -1;
    public string title = string.Empty;

    private bool userLogin;

    public static bool UserLogIn
    {
        get => instance?.userLogin ?? false;
        set
        {
            if (instance is not null)
                instance.userLogin = value;
        }
    }

    public static event Action? OnLoginByPhoneCompleted;
    public static event Action? OnVerifyRequestRequired;
    public static event Action<string>? OnVerifyCodeReceived;

    public void UpdatePlayerAvatar(int index) => NotBuilt.Yet("GameNet.UpdatePlayerAvatar");
    public void ConnectSprite() => NotBuilt.Yet("GameNet.ConnectSprite");

    public void OnPlayerInfoReceived(GetUserInfo info) => NotBuilt.Yet("GameNet.OnPlayerInfoReceived");

    /// <summary>The token-refresh reply: saves the token and, at the login screen, logs in by it.</summary>
    public void OnTokenRefreshed(Login.RefreshToken record) => NotBuilt.Yet("GameNet.OnTokenRefreshed");
}
