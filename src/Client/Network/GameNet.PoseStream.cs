using System.Collections;
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client.Network;

// The pose stream: the local pose five times a second while sending is on, the zero pose every 2 s otherwise.
public sealed partial class GameNet
{
    public const float SendingInterval = 0.2f;
    public const float IdleInterval = 2f;

    /// <summary>The map id sent as the previous map; follows the loaded map after each message.</summary>
    public int oldMapId = -1;

    /// <summary>Runs as long as the hub, whether or not the client is connected or a user signed in.</summary>
    private IEnumerator SendLocalData()
    {
        var sending = new WaitSeconds(SendingInterval);
        var idle = new WaitSeconds(IdleInterval);
        while (true)
        {
            var on = sendingData;
            var (position, rotation, forward) = on ? CurrentPose() : (Vector3.Zero, Quaternion.Identity, 0f);
            SendPlayerData(position, rotation, forward);
            yield return on ? sending : idle;
        }
    }

    private void SendPlayerData(Vector3 position, Quaternion rotation, float forward)
    {
        var mapId = SceneLoadManager.MapId;
        Log.Info("SendPlayerData : " + oldMapId + "   SceneLoadManager.MapId : " + mapId);
        netAPI.SendSprite(id, oldMapId, mapId, PlayerController.instance?.emote ?? 0, forward, rotation, position);
        if (oldMapId != mapId)
            oldMapId = mapId;
    }

    /// <summary>The local player's position, its avatar's rotation and "Forward"; the zero pose while either is missing.</summary>
    private static (Vector3 Position, Quaternion Rotation, float Forward) CurrentPose()
    {
        var player = PlayerController.instance;
        var avatar = AvatarController.CurrentAvatar;
        if (!player.IsAlive() || !avatar.IsAlive())
            return (Vector3.Zero, Quaternion.Identity, 0f);
        var forward = avatar.avatarAnimator?.GetFloat("Forward") ?? 0f;
        return (player.Transform.Position, avatar.Transform.Rotation, forward);
    }
}
