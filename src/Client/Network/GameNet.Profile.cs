#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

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

    public static void SendVerifyCode(string phone) => NotBuilt.Yet("GameNet.SendVerifyCode");
    public static void LoginAccount(string phone, string code) => NotBuilt.Yet("GameNet.LoginAccount");
    public static void IdVerify(string phone, string name, string idNumber) => NotBuilt.Yet("GameNet.IdVerify");
    public static void MidReg(string userId) => NotBuilt.Yet("GameNet.MidReg");
    public static void GetUserMid() => NotBuilt.Yet("GameNet.GetUserMid");
    public void UpdatePlayerAvatar(int index) => NotBuilt.Yet("GameNet.UpdatePlayerAvatar");
    public void ConnectSprite() => NotBuilt.Yet("GameNet.ConnectSprite");
}
