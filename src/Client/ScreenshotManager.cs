/*
 * Handles photo mode itself: entering and leaving it, the free or fixed camera, and the panels
 * around it. StartScreenshot saves the player's move, rotate and field of view permissions, turns
 * them off and points the game camera at cameraPos. While active, Update takes a photo on the
 * space key and, if canOperate is set, lets FreeCamera move and turn cameraPos. ExitScreenshot
 * hands the saved permissions back and restores the normal interface. Static members reach the
 * current component through instance, set in Awake and cleared in OnDestroy.
 */
using System.Numerics;
using TeloVarin.Client.Photo;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client;

/// <summary>
/// Photo mode: a free or fixed photo camera, captures with a watermark into the photo folder, and the
/// album of those photos on the profile page with save, share and delete.
/// </summary>
public sealed partial class ScreenshotManager : Behaviour
{
    public const int PicLimit = 64;
    public const float DefaultFov = 60f;
    /// <summary>
    /// Multiplied by MoveFactor in FreeCamera, so a stick pushed fully one way moves the camera 2.5
    /// units a second.
    /// </summary>
    public const float MoveScale = 5f;
    public const float MoveFactor = 0.5f;
    /// <summary>
    /// Length of the ray cast ahead of the camera, and so the distance at which a collider stops
    /// it.
    /// </summary>
    public const float WallGap = 0.15f;
    /// <summary>
    /// Degrees of turn per unit of look input: an input of 20 in one frame turns the camera by 1
    /// degree.
    /// </summary>
    public const float LookScale = 0.05f;
    public const string NoPhotoHereText = "当前场景不允许拍照";
    public const string NoPhotoSceneMark = "宣誓大厅";
    public const string FullTitle = "照片已满";
    public const string FullText = "缓存中的照片数量已达上限,\n请在 个人资料-相册 中\n删除部分照片。";

    public static ScreenshotManager? instance;

    public CameraController? gameCam;
    public ScreenJoystick? moveJoystick;
    public ScreenTouch? rotJoystick;
    public Slider? fovSlider;
    public SceneObject? resetButton;
    public Transform? cameraPos;
    public SceneObject? panel;
    public SceneObject? controlPanel;
    public SceneObject? otherControlPanel;
    public SceneObject? completePanel;
    public SceneObject? watermark;
    public RawImage? picDisplay;
    public Label? profileButton;
    public Label? picsButton;
    public List<SceneObject> profileObjects = new();
    public List<SceneObject> picObjects = new();
    public Label? picCount;
    public Transform? picDisplayList;
    public Toggle? multiSelectToggle;
    public List<SceneObject> multiSelectOptions = new();

    /// <summary>
    /// Filled side by side with selectedPicPath, entry for entry, except that a capture that was
    /// not stored has a picture here and no path.
    /// </summary>
    [NotCopied] public List<Texture> selectedPic = new();
    [NotCopied] public List<string> selectedPicPath = new();
    [NotCopied] public List<Texture> allPicInCache = new();
    [NotCopied] public List<string> allPicPathInCache = new();
    [NotCopied] public bool active;
    /// <summary>
    /// True while the full-size view belongs to the album, false once photo mode has been entered.
    /// </summary>
    [NotCopied] public bool picShowOnly;
    /// <summary>
    /// Whether FreeCamera may run; false when photo mode was opened at a fixed point.
    /// </summary>
    public bool canOperate = true;
    [NotCopied] public bool multiSelect;
    [NotCopied] public bool useOtherControl;

    /// <summary>Where photos are kept; the builder sets the user's folder, tests a temporary one.</summary>
    [NotCopied] public PhotoFolder? folder;

    /// <summary>The zone whose local time names the files; the machine's own unless a test sets one.</summary>
    [NotCopied] public TimeZoneInfo timeZone = TimeZoneInfo.Local;

    // what photo mode found and gives back when it ends
    [NotCopied] private bool _hadMove, _hadRotate, _hadFov, _foundSaved;

    public static bool IsCameraActive => instance is { active: true };

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        StopReload();
        // Cleared only if it still refers to this component, so a newer one that has already woken
        // keeps its place.
        if (instance == this)
            instance = null;
    }

    public static void OpenScreenshotPanel(Transform? targetPoint) => instance?.StartScreenshot(targetPoint);

    public void StartScreenshotButton()
    {
        // The scene check belongs to the button alone; opening through OpenScreenshotPanel goes
        // straight to StartScreenshot.
        if (SceneLoadManager.MapName.Contains(NoPhotoSceneMark, StringComparison.Ordinal))
        {
            MessageShow.ShowText(NoPhotoHereText, MessageIcon.Info);
            return;
        }

        StartScreenshot(null);
    }

    /// <summary>
    /// With a target point the camera stands fixed there, the sticks are hidden and the avatar
    /// turns to face it. With null the camera starts at the avatar's eyes and can be moved freely.
    /// A full folder opens the info window and changes nothing else.
    /// </summary>
    public void StartScreenshot(Transform? targetPoint)
    {
        if (GetPicInCacheCount() >= PicLimit)
        {
            InfoWindow.OpenInfoWindow(FullTitle, FullText);
            return;
        }

        if (ApplicationExit.ins is { } exit)
            exit.canExit = false;
        var player = PlayerController.instance;
        player?.UseEmote(-1);
        useOtherControl = false;
        picShowOnly = false;
        controlPanel?.SetActive(true);
        otherControlPanel?.SetActive(false);
        if (!active)
        {
            // a second entry (a photo point while in photo mode) must not take the off state as found
            _hadMove = PlayerController.CanMove;
            _hadRotate = PlayerController.CanRotate;
            _hadFov = PlayerController.CanChangeFov;
            _foundSaved = true;
        }

        PlayerController.CanMove = false;
        PlayerController.CanRotate = false;
        PlayerController.CanChangeFov = false;
        if (player is { TpView: false })
            player.ChangeView();
        if (gameCam is not null)
        {
            // The game camera is given cameraPos as its target, so the rest of photo mode moves
            // that transform and not the camera.
            gameCam.targetPoint = cameraPos;
            gameCam.lookatPoint = null;
        }

        if (targetPoint is not null)
        {
            resetButton?.SetActive(false);
            cameraPos?.SetPositionAndRotation(targetPoint.Position, targetPoint.Rotation);
            SetSticks(false);
            canOperate = false;
            FaceAvatarTo(cameraPos);
        }
        else
        {
            resetButton?.SetActive(true);
            PutCameraAtEyes();
            SetSticks(true);
            canOperate = true;
        }

        UIManager.UpButtons?.SetActive(false);
        UIManager.InteractPanel?.SetActive(false);
        panel?.SetActive(true);
        completePanel?.SetActive(false);
        watermark?.SetActive(false);
        // Goes through the slider when there is one, so its handle shows the same value; otherwise
        // the camera is set directly.
        if (fovSlider is not null)
            fovSlider.Value = DefaultFov;
        else
            ChangeFov(DefaultFov);
        active = true;
    }

    /// <summary>Turns the avatar about its own up axis towards the point, keeping it upright.</summary>
    public static void FaceAvatarTo(Transform? point)
    {
        if (point is null || AvatarController.CurrentAvatar?.Transform is not { } avatar)
            return;
        var up = Vector3.Transform(Vector3.UnitY, avatar.Rotation);
        var offset = point.Position - avatar.Position;
        // Removes the part of the offset along the up axis: with up at (0, 1, 0), an offset of (3,
        // 2, 4) becomes (3, 0, 4), so the avatar turns without tilting.
        var flat = offset - Vector3.Dot(offset, up) * up;
        // A point straight above or below leaves no direction to face. The limit is on the squared
        // length, so it means a distance under 0.0001.
        if (flat.LengthSquared() < 1e-8f)
            return;
        avatar.LookAt(avatar.Position + flat, up);
    }

    protected override void Update()
    {
        if (!active)
            return;
        // Space is ignored during a capture and while the full-size view is open, so a photo on
        // display is not replaced by another.
        if (Engine.Get<InputState>().GetKeyDown(Key.Space) && !_capturing && completePanel is not { ActiveSelf: true })
            TakeScreenshot();
        if (canOperate)
            FreeCamera(Engine.Time.Delta);
    }

    /// <summary>One frame of the free camera: move with the stick unless a collider is right ahead, turn with the look input.</summary>
    public void FreeCamera(float dt)
    {
        if (cameraPos is null)
            return;
        var stick = moveJoystick is null ? Vector2.Zero : new Vector2(moveJoystick.Horizontal, moveJoystick.Vertical);
        // The stick is turned into the camera's own axes, so pushing forward moves along the view,
        // upwards too when the camera looks up.
        var v = Vector3.Transform(new Vector3(stick.X, 0, stick.Y) * MoveScale, cameraPos.Rotation);
        // A stick at rest gives a zero vector, which has no direction to normalize for the ray.
        if (v.LengthSquared() > 0)
        {
            var physics = PhysicsScene.Of(Engine);
            var mask = PlayerController.instance?.colliderMask ?? PhysicsWorld.AllLayers;
            // The ray is longer than a usual step: at 60 frames a second a full push along one
            // axis moves about 0.042, against the 0.15 checked. Triggers are ignored, so they do
            // not stop the camera.
            var blocked = physics.Raycast(cameraPos.Position, Vector3.Normalize(v), out _, WallGap, mask, QueryTriggers.Ignore);
            if (!blocked)
                cameraPos.Position += v * dt * MoveFactor;
        }

        if (rotJoystick is null)
            return;
        var look = rotJoystick.Direction;
        var right = Vector3.Transform(Vector3.UnitX, cameraPos.Rotation);
        // Pitch turns about the camera's own right axis and yaw about the world's up axis, which
        // keeps the horizon level however the two are mixed.
        var pitch = Quaternion.CreateFromAxisAngle(right, Deg(look.Y * -LookScale));
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Deg(look.X * LookScale));
        // Pitch is applied first, then yaw. Normalizing stops rounding errors from building up
        // over many frames.
        cameraPos.Rotation = Quaternion.Normalize(yaw * pitch * cameraPos.Rotation);
    }

    private static float Deg(float degrees) => degrees * MathF.PI / 180f;

    public void ChangeFov(float fov)
    {
        if (gameCam?.GetComponent<Camera>() is { } camera)
            camera.FieldOfView = fov;
    }

    /// <summary>
    /// Returns the camera to the avatar's eyes and the default field of view, while photo mode
    /// stays open.
    /// </summary>
    public void ResetCamera()
    {
        PutCameraAtEyes();
        if (fovSlider is not null)
            fovSlider.Value = DefaultFov;
        else
            ChangeFov(DefaultFov);
    }

    /// <summary>
    /// Sets the flag that ShowControls reads, so the other panel also comes back after a capture;
    /// StartScreenshot clears it again.
    /// </summary>
    public void UseOtherPanel()
    {
        useOtherControl = true;
        otherControlPanel?.SetActive(true);
        controlPanel?.SetActive(false);
        panel?.SetActive(true);
    }

    public void ExitCompleteScreen()
    {
        completePanel?.SetActive(false);
        if (!picShowOnly)
            panel?.SetActive(true);
        else if (!active)
            // the album's view held the panel up only for itself; photo mode's controls stay away
            panel?.SetActive(false);
        // Closing a photo opened from the album allows exit again; after a capture photo mode is
        // still running, so exit stays blocked.
        if (ApplicationExit.ins is { } exit)
            exit.canExit = picShowOnly;
        UIManager.instance?.SceneObject.SetActive(true);
    }

    public void ExitScreenshot()
    {
        PlayerController.instance?.UseEmote(-1);
        panel?.SetActive(false);
        otherControlPanel?.SetActive(false);
        PlayerController.TakeCameraControl();
        UIManager.UpButtons?.SetActive(true);
        // what photo mode found: a seated player stays seated
        PlayerController.CanMove = !_foundSaved || _hadMove;
        PlayerController.CanRotate = !_foundSaved || _hadRotate;
        PlayerController.CanChangeFov = !_foundSaved || _hadFov;
        // Forgets the saved values, so another call without a new entry does not apply them again.
        _foundSaved = false;
        controlPanel?.SetActive(false);
        completePanel?.SetActive(false);
        UIManager.InteractPanel?.SetActive(true);
        SetSticks(true);
        watermark?.SetActive(false);
        UIManager.instance?.SceneObject.SetActive(true);
        active = false;
        if (ApplicationExit.ins is { } exit)
            exit.canExit = true;
    }

    /// <summary>The back key in photo mode: the full-size view closes first, then photo mode. False when neither is open.</summary>
    public bool Back()
    {
        // Checked before active because a capture's view lies over photo mode; one press closes
        // the view and the next leaves photo mode.
        if (completePanel is { ActiveSelf: true })
        {
            ExitCompleteScreen();
            return true;
        }

        if (!active)
            return false;
        ExitScreenshot();
        return true;
    }

    /// <summary>
    /// Without an avatar or its eye point, cameraPos stays where it was.
    /// </summary>
    private void PutCameraAtEyes()
    {
        if (AvatarController.CurrentAvatar?.fpvPoint is { } eyes)
            cameraPos?.SetPositionAndRotation(eyes.Position, eyes.Rotation);
    }

    private void SetSticks(bool shown)
    {
        UIManager.LookJoystick?.SetActive(shown);
        UIManager.MoveJoystick?.SetActive(shown);
    }
}
