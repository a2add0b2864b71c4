using TeloVarin.Client.Player;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>What the player builder made, for the other areas of the main scene and for tests.</summary>
public sealed record PlayerParts(
    PlayerController Player,
    CameraController Camera,
    AvatarController Avatars,
    ScreenJoystick MoveStick,
    ScreenTouch Look,
    Canvas Controls);
