using NetAPI.NetMessage;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Network;

// The signed-in user's profile and the steps between the server's login replies: whether the user
// information completes the login, needs the real-name form or the avatar choice, and the automatic
// login by the saved token.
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
    private bool choosingAvatar;

    public static bool UserLogIn
    {
        get => instance?.userLogin ?? false;
        set
        {
            if (instance is not null)
                instance.userLogin = value;
        }
    }

    /// <summary>The avatar choice of a first login is open and its answer is awaited.</summary>
    public static bool ChoosingAvatar => instance?.choosingAvatar ?? false;

    public static event Action? OnLoginByPhoneCompleted;
    public static event Action? OnVerifyRequestRequired;

    /// <summary>Never raised: the verification-code reply has no effect.</summary>
#pragma warning disable CS0067
    public static event Action<string>? OnVerifyCodeReceived;
#pragma warning restore CS0067

    /// <summary>The user information (replies of 2004 and 2005): completes the login, or asks for what it still needs.</summary>
    public void OnPlayerInfoReceived(GetUserInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        HideBusy();
        CopyProfile(info);
        Log.Info(string.Format("OnPlayerInfoReceived : {0}", info.IdVerified ? "True" : "False"));
        if (!LoginPanel.Online)
        {
            Log.Info("未登录，检查账号状态");
            if (idVerified)
                ContinueVerified();
            else
            {
                Log.Info("账号未实名验证");
                OnVerifyRequestRequired?.Invoke();
                LoginPanel.IsFirstLogin = true;
            }
        }

        ProfilePage.instance?.SetUserInfo(info);
    }

    private void ContinueVerified()
    {
        if (HasKnownAvatar(avatarId))
        {
            if (avatarId != AvatarController.CurrentAvatarId + 1)
                AvatarController.LoadAvatar(avatarId - 1);
            LoginPanel.Online = true;
            userLogin = true;
            OnLoginByPhoneCompleted?.Invoke();
            ConnectSprite();
            Log.Info("登录流程结束");
            return;
        }

        Log.Info("开始选择模型");
        LoginPanel.IsFirstLogin = true;
        // Subscribed before the chooser opens: a chooser may answer at once.
        AvatarSelect.OnAvatarSelected -= UpdatePlayerAvatar;
        AvatarSelect.OnAvatarSelected += UpdatePlayerAvatar;
        choosingAvatar = true;
        AvatarSelect.instance?.OpenAvatarSelect(gender);
        HideBusy();
    }

    /// <summary>An id no template answers to counts as none, so the user gets the choice instead of no avatar.</summary>
    private static bool HasKnownAvatar(int avatar)
    {
        if (avatar < 1)
            return false;
        return AvatarController.instance is not { } avatars || avatar <= avatars.avatars.Count;
    }

    private void CopyProfile(GetUserInfo info)
    {
        avatarId = info.Fid;
        gender = info.Gender;
        id = info.Id ?? string.Empty;
        shortId = id.Length > 4 ? id[^4..] : id;
        idVerified = info.IdVerified;
        mid = info.Mid ?? string.Empty;
        playerName = info.Name ?? string.Empty;
        playerNickName = info.NickName ?? string.Empty;
        points = info.Points ?? string.Empty;
        serverRegion = info.ServerRegion;
        title = info.Title ?? string.Empty;
    }

    /// <summary>The profile back at its first values: after a log-out no request carries the previous user.</summary>
    public void ClearProfile()
    {
        avatarId = 0;
        gender = 1;
        id = string.Empty;
        shortId = string.Empty;
        idVerified = false;
        mid = string.Empty;
        playerName = string.Empty;
        playerNickName = string.Empty;
        points = string.Empty;
        serverRegion = -1;
        title = string.Empty;
        userLogin = false;
    }

    /// <summary>The avatar choice's answer, the 1-based avatar number: stored on the server, whose reply completes the login.</summary>
    public void UpdatePlayerAvatar(int index)
    {
        choosingAvatar = false;
        UpdatePlayerInfo(index, playerNickName);
        MessageShow.Loading?.SetActive(true);
        AvatarSelect.OnAvatarSelected -= UpdatePlayerAvatar;
    }

    /// <summary>Takes the login screen's handlers off the hub's events; no network work.</summary>
    public void ConnectSprite() => LoginPanel.instance?.RemoveGameNetAction();

    /// <summary>The token-refresh reply: saves the token and, at the login screen, logs in by it.</summary>
    public void OnTokenRefreshed(Login.RefreshToken record)
    {
        ArgumentNullException.ThrowIfNull(record);
        refreshes.Answered();
        if (SavedGame.M_SavedGame is { } saved)
        {
            saved.token = record.token ?? string.Empty;
            SavedGame.M_SavedGame = saved;
        }

        if (userLogin)
            return;

        var login = LoginPanel.instance;
        login?.autoPanel?.SetActive(true);
        login?.manualPanel?.SetActive(false);
        // The signed-in toast waits for the user information: this reply does not yet say the account is usable.
        netAPI.SendGetUserInfoRequest();
        LoginPanel.AutoLogin = true;
    }
}
