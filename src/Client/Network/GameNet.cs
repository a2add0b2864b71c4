#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using NetAPI;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Network;

/// <summary>The session hub: the server connection, its supervision and the request wrappers.</summary>
public sealed partial class GameNet : Behaviour
{
    public static GameNet? instance;

    public bool testV;
    public bool debug;
    public SceneObject? networkDisplay;
    public List<Label> applicationVersionInfo = new();

    private ZORVNetAPI? netAPI;
    private bool sendingData;

    public static ZORVNetAPI? NetAPI => instance?.netAPI;

    public static bool SendingData
    {
        get => instance?.sendingData ?? false;
        set
        {
            NotBuilt.Yet("GameNet.SendingData");
            if (instance is not null)
                instance.sendingData = value;
        }
    }

    /// <summary>Raised on the frame loop when the server connection fails; the login screen listens.</summary>
    public static event Action<Exception>? OnServerError;

    public static event Action? OnTencentSigReceived;
    public static event Action? OnJoinMettingReturn;
    public static event Action? OnMettingUserJoined;
    public static event Action<Texture>? OnMediaImageLoaded;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void ReturnToLogin() => NotBuilt.Yet("GameNet.ReturnToLogin");

    public static void SpriteEnter() => NotBuilt.Yet("GameNet.SpriteEnter");
    public static void SpriteExit() => NotBuilt.Yet("GameNet.SpriteExit");
    public static void GetOnlineUserInfo() => NotBuilt.Yet("GameNet.GetOnlineUserInfo");
    public static void GetNotification() => NotBuilt.Yet("GameNet.GetNotification");
    public static void GetQuestList() => NotBuilt.Yet("GameNet.GetQuestList");
    public static void QuestComplete(string id, int type) => NotBuilt.Yet("GameNet.QuestComplete");
    public static void SendSystemInfoRequest() => NotBuilt.Yet("GameNet.SendSystemInfoRequest");
    public static void GetTeamInfo() => NotBuilt.Yet("GameNet.GetTeamInfo");
    public static void SendCreatTeam() => NotBuilt.Yet("GameNet.SendCreatTeam");
    public static void SendTeamJoin(int code) => NotBuilt.Yet("GameNet.SendTeamJoin");
    public static void SendTeamLeave(int teamCode) => NotBuilt.Yet("GameNet.SendTeamLeave");
    public static void GetMediaList(string mettingId) => NotBuilt.Yet("GameNet.GetMediaList");
    public static void GetMettingUserList(string mettingId) => NotBuilt.Yet("GameNet.GetMettingUserList");
    public static void MediaOperate(int actionId, string mediaId, int state) => NotBuilt.Yet("GameNet.MediaOperate");
    public static void SendMettingMicAccessInfo(string mettingId, string uid, bool isOn) => NotBuilt.Yet("GameNet.SendMettingMicAccessInfo");
    public static void SendGetMediaUrlRequest(int videoIndex) => NotBuilt.Yet("GameNet.SendGetMediaUrlRequest");
    public static void LoadMeidaTexture(string url) => NotBuilt.Yet("GameNet.LoadMeidaTexture");
}
