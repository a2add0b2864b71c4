using NetAPI.NetMessage;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Video;
using zorv.tund.com.protocol;

namespace TeloVarin.Client.Metting;

/// <summary>The meeting controller: the meeting attended, the audio room and the courseware.</summary>
public sealed class MettingManager : Behaviour
{
    public static MettingManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public VideoPlayer? mediaVideo;

    public SceneObject? l_MettingEx;

    public static bool IsUserInMetting { get; set; }

    public static string CurrentMettingId { get; set; } = string.Empty;

    public static bool IsMettingHost { get; set; }

    public static string UserSig { get; set; } = string.Empty;

    public static bool CanOpenMic { get; set; }

    public static bool MediaSynced { get; set; }

    public static List<MeetingMediaInfo> CurrentMediaList { get; set; } = new();

    public static int StaticMediaCount { get; set; }

    public void LeaveRoom(bool changeScene) => NotBuilt.Yet("MettingManager.LeaveRoom");

    public void StartMettingService(string userId, string mettingId) => NotBuilt.Yet("MettingManager.StartMettingService");

    public void HandleMediaOperation(string mediaId, int actionId, int state) => NotBuilt.Yet("MettingManager.HandleMediaOperation");

    public void UpdateMediaList() => NotBuilt.Yet("MettingManager.UpdateMediaList");

    public void ReloadCurrentUserAvatar() => NotBuilt.Yet("MettingManager.ReloadCurrentUserAvatar");

    public void ReloadMettingUserInScene(Sprite.OnlineList list) => NotBuilt.Yet("MettingManager.ReloadMettingUserInScene");

    public void InitChairsAndPic(SceneMap? map) => NotBuilt.Yet("MettingManager.InitChairsAndPic");

    public void SendTakePicRequest(bool value) => NotBuilt.Yet("MettingManager.SendTakePicRequest");

    public void OnToggleMic(bool isOn) => NotBuilt.Yet("MettingManager.OnToggleMic");

    public void SetMediaDisplay(string mediaUrl, bool isImage, int time) => NotBuilt.Yet("MettingManager.SetMediaDisplay");

    public void UpdateUserMicStateIcon(string uid, bool state) => NotBuilt.Yet("MettingManager.UpdateUserMicStateIcon");

    public static void CloseHostOnly() => NotBuilt.Yet("MettingManager.CloseHostOnly");
}
