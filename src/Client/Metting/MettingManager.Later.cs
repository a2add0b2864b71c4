using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Client.Metting;

// Seats and the group photo of the small rooms.
public sealed partial class MettingManager
{
    public const string TakePicQuestion = "合照功能会将所有参会人移至合照区，是否继续合照？";

    public ChairManager? chairs;
    public PicPosManager? picPos;

    public void InitChairsAndPic(SceneMap? map)
    {
        SceneLoadManager.OnSceneLoadFinish -= RunSeatSetUpOnce;
        if (SceneLoadManager.CurrentSpawn is not { } spawn)
        {
            Log.Warning("InitChairsAndPic : the scene has no spawn point");
            return;
        }

        if (chairs is not null)
        {
            chairs.sitPoints = new(spawn.cms);
            chairs.Init();
        }

        if (picPos is not null)
        {
            picPos.cameraPos = spawn.camPos;
            picPos.standPoints = new(spawn.picPos);
        }
    }

    /// <summary>Chairs named by the server: members whose chair changed move to it.</summary>
    public void ApplySeats(IReadOnlyList<(string UserId, int Seat)> seats)
    {
        foreach (var (userId, seat) in seats)
        {
            if (MeetingMembers.SeatOf(userId) == seat)
                continue;
            MeetingMembers.SetSeat(userId, seat);
            if (chairs is { Active: true })
                chairs.Reseat(userId);
        }
    }

    public void StartTakePic()
    {
        ConfrimWindow.OnConfrimWindowOperated -= SendTakePicRequest;
        ConfrimWindow.OnConfrimWindowOperated += SendTakePicRequest;
        ConfrimWindow.OpenConfrimWindow(TakePicQuestion);
    }

    public void SendTakePicRequest(bool value)
    {
        ConfrimWindow.OnConfrimWindowOperated -= SendTakePicRequest;
        if (!value)
            return;
        SendAction(0, "1", -2);
        // the photo is of the room: the courseware view the question was asked from would cover it
        mediaDisplayPanel?.SetActive(false);
        HandleMediaOperation(currentSelectedMediaId, -2, 0);
    }
}
