using System.Numerics;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Player;

/// <summary>The local player: movement, look, emotes, seats and teleports.</summary>
public sealed class PlayerController : Behaviour
{
    public static PlayerController? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public CharacterController? controller;

    public Vector3 RespawnPos { get; set; }

    public Quaternion RespawnRot { get; set; } = Quaternion.Identity;

    private bool canMove = true;
    private bool canRotate = true;
    private bool canChangeFov = true;

    public static bool CanMove
    {
        get => instance?.canMove ?? false;
        set
        {
            if (instance is not null)
                instance.canMove = value;
        }
    }

    public static bool CanRotate
    {
        get => instance?.canRotate ?? false;
        set
        {
            if (instance is not null)
                instance.canRotate = value;
        }
    }

    public static bool CanChangeFov
    {
        get => instance?.canChangeFov ?? false;
        set
        {
            if (instance is not null)
                instance.canChangeFov = value;
        }
    }

    public void UseEmote(int emote) => NotBuilt.Yet("PlayerController.UseEmote");

    public void TeleportPlayer(Transform target) => NotBuilt.Yet("PlayerController.TeleportPlayer");

    public void Respawn() => NotBuilt.Yet("PlayerController.Respawn");

    public void ResetPlayerAvatar() => NotBuilt.Yet("PlayerController.ResetPlayerAvatar");

    public void InitCameraDistance() => NotBuilt.Yet("PlayerController.InitCameraDistance");

    public static void Sit(Transform targetPoint, bool isSit) => NotBuilt.Yet("PlayerController.Sit");

    public static void TakeCameraControl() => NotBuilt.Yet("PlayerController.TakeCameraControl");
}
