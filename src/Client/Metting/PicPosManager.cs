/*
 * Lines up the meeting's members for a group photo and then opens photo mode. SetAllPlayers hands
 * out standPoints in list order, first to living networked members, then to the local player, and
 * opens the screenshot panel at cameraPos last.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Metting;

/// <summary>The group photo: every member on a stand point, then photo mode at the photo camera.</summary>
public sealed class PicPosManager : Behaviour
{
    public static PicPosManager? instance;

    public Transform? cameraPos;

    public List<Transform> standPoints = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void SetAllPlayers()
    {
        int k = 0;
        // ToList iterates over a copy, so a change to the player table during placement cannot
        // break the loop.
        foreach (var player in NetworkPlayerManager.NetworkPlayers.Values.ToList())
        {
            if (!player.IsAlive() || !MeetingMembers.IsMember(player.id))
                continue;
            if (k >= standPoints.Count)
            {
                Log.Info("PicPosManager : no stand point for " + player.id);
                continue;
            }

            player.avatarAnimator?.SetBool("Sit", false);
            ChairManager.Place(player, standPoints[k++]);
        }

        // k now counts the points used: with five points and three members placed on 0 to 2, the
        // local player gets point 3.
        if (k < standPoints.Count)
        {
            PlayerController.instance?.TeleportPlayer(standPoints[k].Position, standPoints[k].Rotation);
            AvatarController.CurrentAvatar?.avatarAnimator?.SetBool("Sit", false);
        }
        else
        {
            Log.Info("PicPosManager : no stand point for the local player");
        }

        ScreenshotManager.OpenScreenshotPanel(cameraPos);
        ScreenshotManager.instance?.UseOtherPanel();
    }
}
