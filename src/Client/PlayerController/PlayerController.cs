using System.Numerics;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;

namespace TeloVarin.Client.Player;

/// <summary>
/// Moves the local user's character with the movement stick, turns the view with the look surface, keeps
/// the third-person camera out of walls, switches first and third person, zooms with a pinch, plays
/// emotes, seats, teleports and respawns the character. Sits on the player object with its character
/// controller, so the position the pose stream sends is where the character is.
/// </summary>
public sealed class PlayerController : Behaviour, IControllerHitHandler
{
    private const float MovingThreshold = 0.1f;
    private const float TurnDegreesPerSecond = 360f;
    private const float FallSpeed = 9.8f;
    private const float LookDegreesPerPixel = 0.05f;
    private const float FovPerPixel = 0.05f;
    private const float MinFov = 25f;
    private const float MaxFov = 90f;
    private const float WallMargin = 0.1f;

    public static PlayerController? instance;

    public CameraController? cameraController;
    public ScreenJoystick? moveJoystick;
    public ScreenTouch? touch;
    public CharacterController? controller;
    public Transform? cameraTransform;
    public Transform? realCameraPos;
    public float walkSpeed = 1f;
    public float mouseSensitive = 1f;
    public float maxViewAngle = 85f;
    public float respawnHeight = -50f;
    public int colliderMask = PhysicsWorld.AllLayers;
    public bool tpView = true;
    public bool canMove;
    public bool canRotate;
    public bool canChangeFov;

    [NotCopied] public Vector3 inputDirection;
    [NotCopied] public float totalViewVAngle;
    [NotCopied] public Vector3 respawPos;
    [NotCopied] public Quaternion respawnRot = Quaternion.Identity;
    [NotCopied] public int emote;
    [NotCopied] public float cameraDistance;
    [NotCopied] private bool teleportOperation;
    [NotCopied] private bool _emoteTookMovement;
    [NotCopied] private bool _viewChosen;
    [NotCopied] private bool _stickWasActive;
    [NotCopied] private AvatarRig? _watchedRig;

    public static bool CanMove
    {
        get => instance.IsAlive() && instance.canMove;
        set
        {
            if (instance.IsAlive())
                instance.SetCanMove(value);
        }
    }

    public static bool CanRotate
    {
        get => instance.IsAlive() && instance.canRotate;
        set
        {
            if (instance.IsAlive())
                instance.canRotate = value;
        }
    }

    public static bool CanChangeFov
    {
        get => instance.IsAlive() && instance.canChangeFov;
        set
        {
            if (instance.IsAlive())
                instance.canChangeFov = value;
        }
    }

    public bool TpView
    {
        get => tpView;
        set
        {
            tpView = value;
            ChangeViewPoint();
        }
    }

    public Vector3 RespawnPos
    {
        get => respawPos;
        set => respawPos = value;
    }

    public Quaternion RespawnRot
    {
        get => respawnRot;
        set => respawnRot = value;
    }

    /// <summary>Whether the next moving physics step skips its move (set by a teleport).</summary>
    public bool TeleportPending => teleportOperation;

    private static AvatarDescriptor? Avatar => AvatarController.CurrentAvatar;

    public void SetCanMove(bool value)
    {
        canMove = value;
        // whoever sets movement now owns it; an emote ending later leaves it alone
        _emoteTookMovement = false;
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        ChangeViewPoint();
        if (cameraController.IsAlive())
            cameraController.targetPoint = cameraTransform;
        if (touch.IsAlive())
            touch.OnTwoPointerScale += ChangeCameraFov;
        if (controller.IsAlive())
        {
            respawPos = controller.Transform.Position;
            respawnRot = controller.Transform.Rotation;
        }

        AvatarController.OnAvatarChanged += InitCameraDistance;
    }

    protected override void OnDestroy()
    {
        AvatarController.OnAvatarChanged -= InitCameraDistance;
        if (touch.IsAlive())
            touch.OnTwoPointerScale -= ChangeCameraFov;
        WatchRig(null);
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void FixedUpdate() => PhysicsStep(Engine.Time.FixedDelta);

    protected override void Update()
    {
        WatchRig(Avatar?.GetComponent<AvatarRig>());
        EndEmoteOnMove();
    }

    // after every update, so the look surface has taken this frame's finger movement whatever the order of updates
    protected override void LateUpdate() => Look();

    /// <summary>One physics step of walking, turning the avatar, falling and footsteps.</summary>
    public void PhysicsStep(float dt)
    {
        var avatar = Avatar;
        var animator = avatar?.avatarAnimator;
        if (!canMove)
        {
            if (avatar is null)
                return;
            animator?.SetFloat(AvatarParameters.Forward, 0);
            animator?.SetBool(AvatarParameters.Moving, false);
            if (AudioManager.FootStepSound is { IsPlaying: true } playing)
                playing.Stop();
            // held still, yet not in the air: a seat or a stand point puts the body one unit up, and it comes down
            MoveBody(Vector3.Zero, dt);
            return;
        }

        var stick = moveJoystick.IsAlive() ? moveJoystick.Direction : Vector2.Zero;
        var magnitude = stick.Length();
        var moving = magnitude > MovingThreshold;
        animator?.SetBool(AvatarParameters.Moving, moving);
        inputDirection = new Vector3(stick.X, 0, stick.Y);
        var heading = tpView ? realCameraPos : avatar?.Transform;
        if (heading.IsAlive())
            inputDirection = Vector3.Transform(inputDirection, FromForward(Flatten(heading.Forward)));
        animator?.SetFloat(AvatarParameters.Forward, magnitude);

        if (tpView)
        {
            var turn = 0f;
            if (moving && avatar is not null && controller.IsAlive())
            {
                var angle = SignedAngleAboutUp(controller.Transform.Forward, inputDirection);
                var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
                var t = avatar.Transform;
                t.LocalRotation = RotateTowards(t.LocalRotation, target, TurnDegreesPerSecond * dt);
                turn = Vector3.Dot(inputDirection, t.Right);
            }

            animator?.SetFloat(AvatarParameters.Turn, turn);
        }
        else if (moveJoystick.IsAlive())
        {
            animator?.SetFloat(AvatarParameters.FHorizontal, moveJoystick.SnapFloat(stick.X, AxisOptions.Horizontal));
            animator?.SetFloat(AvatarParameters.FVertical, moveJoystick.SnapFloat(stick.Y, AxisOptions.Vertical));
        }

        MoveBody(inputDirection * walkSpeed, dt);

        if (AudioManager.FootStepSound is { } footsteps)
        {
            if (moving && !footsteps.IsPlaying)
                footsteps.Play();
            else if (!moving && footsteps.IsPlaying)
                footsteps.Stop();
        }

        if (controller.IsAlive() && controller.Transform.Position.Y < respawnHeight)
            Respawn();
    }

    /// <summary>One frame of look: yaw and pitch from the look surface, then the third-person camera kept out of walls.</summary>
    public void Look()
    {
        var avatar = Avatar;
        if (avatar is null || !touch.IsAlive())
            return;
        var degrees = LookDegreesPerPixel * mouseSensitive;
        var yaw = touch.Horizontal * degrees;
        var total = totalViewVAngle;
        var pitch = 0f;
        // pitch counts only while rotation is on, and at the limit only the pitch stops
        if (canRotate)
        {
            total = Math.Clamp(totalViewVAngle + touch.Vertical * degrees, -maxViewAngle, maxViewAngle);
            pitch = total - totalViewVAngle;
        }

        if (canRotate)
        {
            if (tpView && realCameraPos.IsAlive() && controller.IsAlive())
            {
                var pivot = controller.Transform.Position;
                RotateAround(realCameraPos, pivot, Vector3.UnitY, yaw);
                RotateAround(realCameraPos, pivot, realCameraPos.Right, -pitch);
            }
            else if (!tpView)
            {
                var t = avatar.Transform;
                RotateAround(t, t.Position, t.Up, yaw);
                if (avatar.fpvPoint.IsAlive())
                    RotateAround(avatar.fpvPoint, avatar.fpvPoint.Position, avatar.fpvPoint.Right, -pitch);
            }
        }

        PlaceCamera(avatar);
        totalViewVAngle = total;
    }

    private void PlaceCamera(AvatarDescriptor avatar)
    {
        if (!cameraTransform.IsAlive() || !realCameraPos.IsAlive() || !avatar.fpvPoint.IsAlive())
            return;
        var from = avatar.fpvPoint.Position;
        var toward = realCameraPos.Position - from;
        var direction = toward.Length() > 0.00001f ? Vector3.Normalize(toward) : Vector3.Zero;
        var physics = PhysicsScene.Of(Engine);
        if (direction != Vector3.Zero && physics.Raycast(from, direction, out var hit, cameraDistance, colliderMask, QueryTriggers.Ignore))
            cameraTransform.Position = hit.Point - direction * WallMargin;
        else
            cameraTransform.Position = from + direction * cameraDistance;
    }

    /// <summary>Points the camera at the current view: behind the character in third person, at the eyes in first.</summary>
    public void ChangeViewPoint()
    {
        var avatar = Avatar;
        if (avatar is null)
            return;
        if (cameraController.IsAlive())
        {
            if (tpView)
                cameraController.SetTargetPoint(cameraTransform, avatar.fpvPoint);
            else
                cameraController.SetTargetPoint(avatar.fpvPoint, null);
            cameraController.SetCameraCullingMask(tpView);
        }

        avatar.avatarAnimator?.SetBool(AvatarParameters.ThirdPerson, tpView);
    }

    /// <summary>Toggles first and third person.</summary>
    public void ChangeView()
    {
        tpView = !tpView;
        ChangeViewPoint();
        totalViewVAngle = 0;
        var avatar = Avatar;
        avatar?.ResetView();
        if (tpView && avatar?.tpvPoint is { } point && realCameraPos.IsAlive())
            realCameraPos.SetPositionAndRotation(point.Position, point.Rotation);
    }

    /// <summary>Field of view 60 and the camera back on the player (leaving photo mode).</summary>
    public static void TakeCameraControl()
    {
        if (!instance.IsAlive())
            return;
        instance.ChangeViewPoint();
        if (instance.MainCamera() is { } camera)
            camera.FieldOfView = 60f;
    }

    /// <summary>The pinch: the negated change of finger distance in pixels, spreading zooms in.</summary>
    public void ChangeCameraFov(float delta)
    {
        if (!canChangeFov || MainCamera() is not { } camera)
            return;
        camera.FieldOfView = Math.Clamp(camera.FieldOfView + delta * FovPerPixel, MinFov, MaxFov);
    }

    /// <summary>After every avatar change: the camera distance of the new avatar; the first change also settles on third person.</summary>
    public void InitCameraDistance()
    {
        var avatar = Avatar;
        if (avatar is not null && avatar.fpvPoint.IsAlive() && avatar.tpvPoint.IsAlive())
            cameraDistance = Vector3.Distance(avatar.fpvPoint.Position, avatar.tpvPoint.Position);
        if (tpView)
        {
            if (cameraController.IsAlive())
                cameraController.SetTargetPoint(cameraTransform, avatar?.fpvPoint);
        }
        else if (!_viewChosen)
        {
            ChangeView();
        }
        else
        {
            ChangeViewPoint(); // a new avatar's eyes
        }

        _viewChosen = true;
    }

    /// <summary>Plays emote <paramref name="index"/> (1 and up); the same again, or any index below 1, stops it.</summary>
    public void UseEmote(int index)
    {
        var avatar = Avatar;
        if (avatar is null)
            return;
        if (index == emote)
            index = -1;
        emote = index;
        var animator = avatar.avatarAnimator;
        if (index < 1)
        {
            if (animator is not null)
                animator.ApplyRootMotion = false;
            avatar.Transform.LocalPosition = Vector3.Zero;
            if (_emoteTookMovement)
            {
                _emoteTookMovement = false;
                canMove = true;
            }
        }
        else
        {
            if (animator is not null)
                animator.ApplyRootMotion = true;
            if (canMove)
                _emoteTookMovement = true;
            canMove = false;
            _stickWasActive = StickActive();
        }

        animator?.SetInteger(AvatarParameters.Emote, emote);
    }

    /// <summary>Seats the character at the point (movement locked) or stands it up there.</summary>
    public static void Sit(Transform targetPoint, bool isSit)
    {
        if (!instance.IsAlive())
            return;
        instance.TeleportProgress(targetPoint.Position, targetPoint.Rotation);
        CanMove = !isSit;
        if (Avatar is { } avatar)
        {
            avatar.avatarAnimator?.SetBool(AvatarParameters.Sit, isSit);
            avatar.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void TeleportPlayer(Vector3 pos, Quaternion rot) => TeleportProgress(pos, rot);

    /// <summary>Teleports to the point's position and rotation.</summary>
    public void TeleportPlayer(Transform target) => TeleportProgress(target.Position, target.Rotation);

    public void Respawn() => TeleportProgress(respawPos, respawnRot);

    /// <summary>The avatar faces forward again and the camera anchor goes back to the view's point.</summary>
    public void ResetPlayerAvatar()
    {
        if (Avatar is not { } avatar)
            return;
        avatar.Transform.LocalRotation = Quaternion.Identity;
        avatar.ResetView();
        var point = tpView ? avatar.tpvPoint : avatar.fpvPoint;
        if (point.IsAlive() && realCameraPos.IsAlive())
            realCameraPos.SetPositionAndRotation(point.Position, point.Rotation);
    }

    public void OnControllerColliderHit(ControllerHit hit)
    {
        var sound = hit.Tag switch
        {
            SceneConstants.GroundTag => 0,
            SceneConstants.WoodFloorTag => 1,
            SceneConstants.IndoorFloorTag => 2,
            _ => -1,
        };
        if (sound >= 0)
            AudioManager.SetFootstepSound(sound);
    }

    private void TeleportProgress(Vector3 pos, Quaternion rot)
    {
        teleportOperation = true;
        var body = controller.IsAlive() ? controller.Transform : Transform;
        body.SetPositionAndRotation(pos + Vector3.UnitY, rot);
    }

    /// <summary>Walks and falls for one step; the step right after a teleport stays where it put the body.</summary>
    private void MoveBody(Vector3 walk, float dt)
    {
        if (teleportOperation)
            teleportOperation = false;
        else if (controller.IsAlive())
            controller.Move((walk + new Vector3(0, -FallSpeed, 0)) * dt);
    }

    private bool StickActive() => moveJoystick.IsAlive() && moveJoystick.input != Vector2.Zero;

    /// <summary>A move key or the stick leaving its dead zone ends a playing emote (holding it on from before does not).</summary>
    private void EndEmoteOnMove()
    {
        var active = StickActive();
        if (emote >= 1 && active && !_stickWasActive)
            UseEmote(-1);
        _stickWasActive = active;
    }

    private void WatchRig(AvatarRig? rig)
    {
        if (ReferenceEquals(rig, _watchedRig))
            return;
        if (_watchedRig is not null)
            _watchedRig.EmoteEnded -= EmoteCycleEnded;
        _watchedRig = rig;
        if (rig is not null)
            rig.EmoteEnded += EmoteCycleEnded;
    }

    private void EmoteCycleEnded(AvatarEmote ended)
    {
        if (emote >= 1 && (int)ended == emote)
            UseEmote(-1);
    }

    private Camera? MainCamera() =>
        cameraController.IsAlive() && cameraController.GetComponent<Camera>() is { } own ? own : RenderWorld.Of(Engine).MainCamera;

    private static Vector3 Flatten(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The shortest rotation taking world forward to the direction (none for a zero direction).</summary>
    private static Quaternion FromForward(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var angle = MathF.Atan2(direction.X, direction.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }

    /// <summary>Degrees about world up from a to b, both flattened; positive turns right.</summary>
    private static float SignedAngleAboutUp(Vector3 a, Vector3 b)
    {
        if (Flatten(a).LengthSquared() < 1e-12f || Flatten(b).LengthSquared() < 1e-12f)
            return 0;
        var angle = MathF.Atan2(b.X, b.Z) - MathF.Atan2(a.X, a.Z);
        if (angle > MathF.PI) angle -= MathF.Tau;
        if (angle < -MathF.PI) angle += MathF.Tau;
        return angle * 180f / MathF.PI;
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Rotations.Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-4f)
            return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    private static void RotateAround(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0 || axis.LengthSquared() < 1e-12f)
            return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        t.SetPositionAndRotation(point + Vector3.Transform(t.Position - point, turn), Quaternion.Normalize(turn * t.Rotation));
    }
}
