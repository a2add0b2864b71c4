using TeloVarin.Client.Player;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>What the player builder made, for the other areas of the main scene and for tests.</summary>
public sealed record PlayerParts(
    PlayerController Player,
    CameraController Camera,
    AvatarController Avatars,
    ScreenJoystick MoveStick,
    ScreenTouch Look,
    Canvas Controls)
{
    /// <summary>Puts the player at a spawn point with the given avatar and every control on, as a finished scene load leaves it.</summary>
    public void StartAt(Transform spawn, int avatar)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        Player.TeleportPlayer(spawn);
        Player.RespawnPos = spawn.Position;
        Player.RespawnRot = spawn.Rotation;
        AvatarController.LoadAvatar(avatar);
        PlayerController.CanMove = true;
        PlayerController.CanRotate = true;
        PlayerController.CanChangeFov = true;
    }
}
