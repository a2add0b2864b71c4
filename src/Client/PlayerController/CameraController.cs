using System.Numerics;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Player;

/// <summary>The camera that follows the local player.</summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private Vector3 cameraForward = Vector3.UnitZ;

    public static Vector3 CameraForward => instance?.cameraForward ?? Vector3.UnitZ;

    public void ResetView() => NotBuilt.Yet("CameraController.ResetView");

    public void SetTargetPoint(Transform target, Transform lookat) => NotBuilt.Yet("CameraController.SetTargetPoint");

    public void SetCameraCullingMask(bool isTp) => NotBuilt.Yet("CameraController.SetCameraCullingMask");
}
