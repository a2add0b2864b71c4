using System.Numerics;
using NetAPI;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Network;

// The request wrappers of the rest of the client. Replies come back through the routing table. Each
// says whether its request went out; one the user asked for that could not go out also tells the user.
public sealed partial class GameNet
{
    public static event Action? OnTencentSigReceived;

    public static event Action? OnJoinMettingReturn;

    public static event Action? OnMettingUserJoined;

    /// <summary>True when the request went out; otherwise, for a request the user asked for, the not-connected toast.</summary>
    private bool UserRequest(SendHandle? handle)
    {
        if (handle is not null)
            return true;
        MessageShow.ShowText(NotConnectedText, MessageIcon.Error);
        return false;
    }

    private static bool Request(Func<GameNet, SendHandle?> send, bool userAsked)
    {
        var hub = instance;
        if (hub is null)
        {
            Log.Warning("GameNet: no session hub; the request is not sent");
            return false;
        }

        var handle = send(hub);
        return userAsked ? hub.UserRequest(handle) : handle is not null;
    }

    public static bool SendVerifyCode(string phone) => Request(h => h.netAPI.SendVerifyCodeRequest(phone), true);

    public static bool LoginAccount(string phone, string code) => Request(h => h.netAPI.SendLoginRequest(phone, code), true);

    public static bool IdVerify(string phone, string name, string id) =>
        Request(h => h.netAPI.SendIDVerifyRequest(mobile: phone, name: name, idCard: id), true);

    public static bool UpdatePlayerInfo(int avatarId, string nickName) =>
        Request(h => h.netAPI.SendUpdateUserInfoRequest(avatarId, nickName, h.gender, h.playerName), true);

    /// <summary>The presence exit; never toasts (it goes out on quit and log-out).</summary>
    public static bool SpriteExit() => Request(h => h.netAPI.SendUserExitInfo(), false);

    public static bool SpriteEnter() =>
        Request(h => h.netAPI.SendUserJoinInfo(SceneLoadManager.MapId, Quaternion.Identity, Vector3.Zero), false);

    public static bool GetOnlineUserInfo() => Request(h => h.netAPI.SendGetOnlineUser(), false);

    public static bool GetQuestList() => Request(h => h.netAPI.SendGetUserQuestList(), false);

    public static bool QuestComplete(string id, int type)
    {
        Log.Info("<color=#FF00FF>发送任务完成请求   id : " + id + "  type : " + type + "</color>");
        return Request(h => h.netAPI.SendUserQuestComplete(id, type), false);
    }

    /// <summary>Shows the digital identity, or the registration form while there is none.</summary>
    public static void GetUserMid()
    {
        var hub = instance;
        if (hub is null)
            return;
        if (string.IsNullOrEmpty(hub.mid))
            ProfilePage.instance?.OpenMidRegPanel();
        else
            InfoWindow.OpenInfoWindow("数字身份标识", hub.mid);
    }

    public static bool MidReg(string id) => Request(h => h.netAPI.SendUniTrustRequest(id), true);

    public static bool GetNotification()
    {
        if (!Request(h => h.netAPI.SendGetNotify(), true))
            return false;
        MessageShow.Loading?.SetActive(true);
        return true;
    }

    public static bool GetMettingUserList(string mettingId) => Request(h => h.netAPI.SendMeetingUserListRequest(mettingId), false);

    public static bool SendMettingMicAccessInfo(string mettingId, string uid, bool isOn) =>
        Request(h => h.netAPI.SendMeetingUserMicActionRequest(mettingId, uid, isOn), true);

    public static bool SendSystemInfoRequest() => Request(h => h.netAPI.SendGetSystemInfoRequest(), false);

    public static bool SendGetMediaUrlRequest(int mediaIndex) => Request(h => h.netAPI.SendMediaRequest(mediaIndex), true);

    public static bool SendCreatTeam() => Request(h => h.netAPI.SendTeamCreateReq(), true);

    public static bool GetTeamInfo() => Request(h => h.netAPI.SendGetTeamInfo(), true);

    public static bool SendTeamJoin(int code) => Request(h => h.netAPI.SendTeamJoinReq(code), true);

    /// <summary>The code is not sent: the route carries no body.</summary>
    public static bool SendTeamLeave(int code) => Request(h => h.netAPI.SendTeamLeaveReq(code), true);

    public static bool OpenUrlInBrowser(string url) => instance?.Context.DeviceServices.Browser.Open(url) ?? false;
}
