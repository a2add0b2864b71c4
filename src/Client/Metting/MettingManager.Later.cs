using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.AudioRoom;

namespace TeloVarin.Client.Metting;

// Participant rows, courseware, the live view and seats: built with those features.
public sealed partial class MettingManager
{
    public void HandleMediaOperation(string mediaId, int actionId, int state) => NotBuilt.Yet("MettingManager.HandleMediaOperation");

    public void UpdateMediaList() => NotBuilt.Yet("MettingManager.UpdateMediaList");

    public void InitChairsAndPic(SceneMap? map) => NotBuilt.Yet("MettingManager.InitChairsAndPic");

    public void SendTakePicRequest(bool value) => NotBuilt.Yet("MettingManager.SendTakePicRequest");

    public void SetMediaDisplay(string mediaUrl, bool isImage, int time) => NotBuilt.Yet("MettingManager.SetMediaDisplay");

    public void ChangeCameraPos(int index) => NotBuilt.Yet("MettingManager.ChangeCameraPos");

    public void ClearMediaImage() => NotBuilt.Yet("MettingManager.ClearMediaImage");

    public void HostSyncMedia() => NotBuilt.Yet("MettingManager.HostSyncMedia");

}
