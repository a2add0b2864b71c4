using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.AudioRoom;

namespace TeloVarin.Client.Metting;

// Participant rows, courseware, the live view and seats: built with those features.
public sealed partial class MettingManager
{
    public void HandleMediaOperation(string mediaId, int actionId, int state) => NotBuilt.Yet("MettingManager.HandleMediaOperation");

    public void UpdateMediaList() => NotBuilt.Yet("MettingManager.UpdateMediaList");

    public void ReloadCurrentUserAvatar() => NotBuilt.Yet("MettingManager.ReloadCurrentUserAvatar");

    public void InitChairsAndPic(SceneMap? map) => NotBuilt.Yet("MettingManager.InitChairsAndPic");

    public void SendTakePicRequest(bool value) => NotBuilt.Yet("MettingManager.SendTakePicRequest");

    public void OnToggleMic(bool isOn) => NotBuilt.Yet("MettingManager.OnToggleMic");

    public void SetMediaDisplay(string mediaUrl, bool isImage, int time) => NotBuilt.Yet("MettingManager.SetMediaDisplay");

    public void UpdateUserMicStateIcon(string uid, bool state) => NotBuilt.Yet("MettingManager.UpdateUserMicStateIcon");

    public void ChangeCameraPos(int index) => NotBuilt.Yet("MettingManager.ChangeCameraPos");

    public void ClearMediaImage() => NotBuilt.Yet("MettingManager.ClearMediaImage");

    public void HostSyncMedia() => NotBuilt.Yet("MettingManager.HostSyncMedia");

    public void OnMuteRemoteAudio(string userId, bool mute) => NotBuilt.Yet("MettingManager.OnMuteRemoteAudio");

    public void AddUser(string userId, StreamKind stream) => NotBuilt.Yet("MettingManager.AddUser");

    public void RemoveUser(string userId, StreamKind stream) => NotBuilt.Yet("MettingManager.RemoveUser");

    public void SetUserVolume(string userId, int volume) => NotBuilt.Yet("MettingManager.SetUserVolume");

    public void SetUserAudioMuted(string userId, bool muted) => NotBuilt.Yet("MettingManager.SetUserAudioMuted");

    public void SetNetworkQuality(NetworkQuality quality) => NotBuilt.Yet("MettingManager.SetNetworkQuality");
}
