using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Player;

/// <summary>
/// On the main camera: follows a target point smoothly every physics step, looking at a second point in
/// third person, and publishes a far point along the view for name tags to face.
/// </summary>
public sealed class CameraController : Behaviour
{
    private const float ForwardReach = 100000f;

    public static CameraController? instance;

    public float followSpeed = 0.25f;
    public Transform? targetPoint;
    public Transform? lookatPoint;
    public int allMask = Camera.AllLayers;
    public int cullingPlayer = Camera.AllLayers;

    [NotCopied] public Vector3 cameraForward;

    /// <summary>A point 100000 units along the view direction, from the world origin.</summary>
    public static Vector3 CameraForward => instance.IsAlive() ? instance.cameraForward : Vector3.UnitZ * ForwardReach;

    protected override void Awake()
    {
        instance = this;
        AvatarController.OnAvatarChanged += ResetView;
    }

    protected override void OnDestroy()
    {
        AvatarController.OnAvatarChanged -= ResetView;
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void FixedUpdate() => Follow();

    /// <summary>One physics step of following.</summary>
    public void Follow()
    {
        if (!targetPoint.IsAlive())
            return;
        var speed = Math.Clamp(followSpeed, 0f, 1f);
        var t = Transform;
        t.Position += (targetPoint.Position - t.Position) * speed;
        if (lookatPoint.IsAlive())
            t.LookAt(lookatPoint.Position, Vector3.UnitY);
        else
            t.Rotation = Quaternion.Lerp(t.Rotation, targetPoint.Rotation, speed);
        cameraForward = t.Forward * ForwardReach;
    }

    public void SetCameraCullingMask(bool isTp)
    {
        if (GetComponent<Camera>() is { } camera)
            camera.CullingMask = isTp ? allMask : cullingPlayer;
    }

    public void SetTargetPoint(Transform? target, Transform? lookat)
    {
        targetPoint = target;
        lookatPoint = lookat;
    }

    /// <summary>In third person with nothing to look at, look at the new avatar's first-person point.</summary>
    public void ResetView()
    {
        var avatar = AvatarController.CurrentAvatar;
        if (PlayerController.instance is { tpView: true } && !lookatPoint.IsAlive() && avatar.IsAlive())
            lookatPoint = avatar.fpvPoint;
    }
}
