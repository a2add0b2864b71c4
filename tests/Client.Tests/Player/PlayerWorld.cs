/*
 * Builds the player's test bed: stage and input first, then camera, boxes and footstep sounds,
 * then the player itself, and an avatar last if asked for. A scripted key press is rewritten by
 * the touch adapter and arrives at the player as a finger on the stick. The desktop hooks tell the
 * adapter where that stick is and whether someone is typing. Movement, rotation and zoom are left
 * alone until a test calls EnableAll.
 */
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.Player;

/// <summary>
/// The main scene's player as the builder makes it, on a fake clock, with scripted mouse, keys and
/// touches passed through the desktop's touch adapter, standing on a floor with a wall ahead and a
/// step to the right.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// The floor box is centred at -0.5 and is 1 high, so its top is at 0; change them together.
    /// </summary>
    public const float FloorTop = 0f;

    public PlayerWorld(bool loadAvatar = true)
    {
        Stage = new TestStage(0.02);
        Input = new ScriptedInputSource { ScreenSize = new Vector2(1920, 1080) };
        // The adapter already exists, as property initializers run before this body, but its two
        // callbacks are set only after the player is built.
        InputSystem.Attach(Stage.Engine, new AdaptedSource(Input, Adapter));
        var cameraObject = Stage.Create("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        MainCamera = cameraObject.AddComponent<Camera>();
        Floor = Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), SceneConstants.GroundTag);
        // The near face is at z 8 - 0.5 = 7.5, which the camera and walking tests rely on.
        Wall = Box("Wall", new Vector3(0, 2, 8), new Vector3(20, 4, 1), "Untagged");
        // Covers x 4 to 8 with its top at 0.15, low enough to be climbed.
        Step = Box("Step", new Vector3(6, 0.075f, 0), new Vector3(4, 0.15f, 4), SceneConstants.WoodFloorTag);
        var sounds = Stage.Create("Sounds");
        // Inactive until the source and the clips are set, so the AudioManager is never active
        // half filled.
        sounds.SetActive(false);
        Footsteps = sounds.AddComponent<AudioSource>();
        Footsteps.Clip = new AudioClip("step", 8000, 1, new float[4000]);
        Footsteps.Loop = true;
        var audio = sounds.AddComponent<AudioManager>();
        audio.footStepSound = Footsteps;
        // The order counts: 0 is ground, 1 wood and 2 indoors, and the floor tag test compares by
        // index.
        audio.footStepClips = [Footsteps.Clip, new AudioClip("wood", 8000, 1, new float[4000]), new AudioClip("indoor", 8000, 1, new float[4000])];
        sounds.SetActive(true);
        Parts = PlayerBuilder.Create(cameraObject.Scene, MainCamera);
        var hooks = new DesktopHooks();
        PlayerBuilder.ConnectDesktop(hooks, Parts);
        // The radius is half the shorter side, so an area of 300 by 200 gives 100.
        Adapter.MoveStick = () => hooks.MoveStickArea() is { } area
            ? new MoveStickPlacement(area.Center, Math.Min(area.Width, area.Height) / 2f)
            : null;
        Adapter.IsTyping = () => hooks.IsTyping();
        Stage.Step(2); // laid out, started
        if (loadAvatar)
        {
            AvatarController.LoadAvatar(0);
            Stage.Step(2);
        }
    }

    public TestStage Stage { get; }

    public ScriptedInputSource Input { get; }

    public TouchAdapter Adapter { get; } = new();

    public Camera MainCamera { get; }

    public AudioSource Footsteps { get; }

    public PlayerParts Parts { get; }

    public BoxCollider Floor { get; }

    public BoxCollider Wall { get; }

    public BoxCollider Step { get; }

    public PlayerController Player => Parts.Player;

    public Transform Body => Parts.Player.Transform;

    /// <summary>
    /// Looked up on each use, so it throws in a world built without an avatar.
    /// </summary>
    public AvatarDescriptor Avatar => AvatarController.CurrentAvatar ?? throw new InvalidOperationException("no avatar");

    public ScreenJoystick Stick => Parts.MoveStick;

    public Vector2 StickCentre => Stick.background!.ScreenRect.Center;

    public float StickRadius => Stick.background!.ScreenRect.Width / 2f;

    /// <summary>
    /// Sets static switches, not state of this world, so the effect reaches whichever player reads
    /// them.
    /// </summary>
    public void EnableAll()
    {
        PlayerController.CanMove = true;
        PlayerController.CanRotate = true;
        PlayerController.CanChangeFov = true;
    }

    /// <summary>Heading of a transform's forward about world up, degrees, 0 along +Z, positive to the right.</summary>
    public static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    public BoxCollider Box(string name, Vector3 centre, Vector3 size, string tag)
    {
        var obj = Stage.Create(name);
        obj.Tag = tag;
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Dispose()
    {
        // the player's singletons must not outlive the test
        Stage.DestroyAllObjects();
        // Last, because destroying the objects still goes through the stage.
        Stage.Dispose();
    }

    /// <summary>The window's source: scripted input, then the adapter that turns mouse and keys into touches.</summary>
    private sealed class AdaptedSource(ScriptedInputSource script, TouchAdapter adapter) : IInputSource
    {
        /// <summary>
        /// The script must fill the sample first, since the adapter works on the keys and mouse it
        /// finds there.
        /// </summary>
        public void Poll(InputSample sample)
        {
            script.Poll(sample);
            adapter.Apply(sample);
        }

        public void ApplyCursor(CursorLockMode lockMode, bool visible) => script.ApplyCursor(lockMode, visible);
    }
}
