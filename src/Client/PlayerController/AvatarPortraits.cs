using System.Collections;
using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Routines;

namespace TeloVarin.Client.Player;

/// <summary>
/// Draws the avatar controller's pictures once at start: each template is set up far out of the world
/// and photographed into its small (head) and large (full figure) picture, then taken away again.
/// </summary>
public sealed class AvatarPortraits : Behaviour
{
    /// <summary>Far below and beside every scene, out of reach of the main camera.</summary>
    private static readonly Vector3 StageOrigin = new(-5000, -5000, -5000);
    private const float Spacing = 100f;

    public AvatarController? avatarController;
    public int smallSize = 128;
    public int largeWidth = 256;
    public int largeHeight = 384;
    public Color background = new(0.82f, 0.86f, 0.9f);

    [NotCopied] private SceneObject? _stage;

    /// <summary>The cameras of the last set-up, drawing this frame (tests look at them).</summary>
    public IReadOnlyList<Camera> Cameras => _stage.IsAlive() ? _stage.GetComponentsInChildren<Camera>() : [];

    protected override void Start()
    {
        if (!avatarController.IsAlive() || avatarController.avatars.Count == 0)
            return;
        _stage = new SceneObject("AvatarPortraits", Transform);
        _stage.Transform.Position = StageOrigin;
        // a light from the cameras' side, for the one frame the pictures are drawn in, so faces are never in shadow
        var light = new SceneObject("Light", _stage.Transform);
        light.Transform.Rotation = Rotations.LookRotation(new Vector3(0.3f, -0.4f, -1f));
        light.AddComponent<Light>().Intensity = 0.8f;
        var avatars = avatarController.avatars;
        for (var i = 0; i < avatars.Count; i++)
        {
            if (!avatars[i].IsAlive())
                continue;
            var spot = new SceneObject($"Portrait{i}", _stage.Transform);
            spot.Transform.LocalPosition = new Vector3(i * Spacing, 0, 0);
            var copy = Instantiate(avatars[i], spot.Transform);
            copy.SceneObject.SetActive(true);
            // face the cameras, which stand in front of the figure looking back along -Z
            copy.Transform.LocalRotation = Quaternion.Identity;
            var eye = copy.fpvPoint?.LocalPosition.Y ?? 1.6f;
            Shoot(spot.Transform, Picture(avatarController.avatarImages, i, smallSize, smallSize),
                new Vector3(0, eye, 0.9f), new Vector3(0, eye - 0.05f, 0), 28f);
            Shoot(spot.Transform, Picture(avatarController.avatarLargeImages, i, largeWidth, largeHeight),
                new Vector3(0, eye * 0.55f, 3.4f), new Vector3(0, eye * 0.52f, 0), 34f);
        }

        StartRoutine(TakeDown());
    }

    private IEnumerator TakeDown()
    {
        yield return WaitEndOfFrame.Instance;
        if (_stage.IsAlive())
            Destroy(_stage);
    }

    private void Shoot(Transform spot, Texture target, Vector3 from, Vector3 at, float fieldOfView)
    {
        var holder = new SceneObject("Camera", spot);
        holder.Transform.LocalPosition = from;
        holder.Transform.LookAt(spot.TransformPoint(at));
        var camera = holder.AddComponent<Camera>();
        camera.TargetTexture = target;
        camera.ReadTargetBack = true; // kept in the texture's pixels once the camera is gone
        camera.FieldOfView = fieldOfView;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 12f;
        camera.ClearMode = CameraClearMode.SolidColor;
        camera.BackgroundColor = background;
        camera.Depth = -100;
    }

    private static Texture Picture(List<Texture> pictures, int index, int width, int height)
    {
        while (pictures.Count <= index)
            pictures.Add(new Texture(width, height));
        return pictures[index];
    }
}
