using TeloVarin.Client.Interact;
using System.Numerics;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Client.UISpriteAssets;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Scenes;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the local player, its sticks, camera and avatar into the main scene.</summary>
public static class PlayerBuilder
{
    public const float InteractRange = 1.8f;

    /// <summary>Under the rest of the interface: the look surface passes its presses on, but menus and buttons take theirs first.</summary>
    public const int ControlsSortOrder = -10;

    /// <summary>Pixels a mouse drag moves before it turns the view; a shorter one is a click.</summary>
    public const float DesktopDragThreshold = 6f;

    /// <summary>0.24 degrees a pixel: a full turn for about 1,500 px of drag.</summary>
    public const float DesktopMouseSensitive = 4.8f;

    /// <summary>Emote buttons are named by their emote: "Emote1" plays emote 1.</summary>
    public const string EmoteButtonPrefix = "Emote";

    /// <summary>The stick stays faint when pressed: on the desktop the keys press it, and it only shows where the walk comes from.</summary>
    public const float DesktopStickPressedAlpha = 0.35f;

    public static void Build(ClientContext context, MainSceneRoot root)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(root);
        var parts = Create(root.Scene, root.MainCamera, root.Frame);
        ConnectDesktop(context.Desktop, parts);
        if (root.Frame is { } frame)
            BindButtons(frame, parts.Player);
        LoadingCoverBuilder.Create(root.Scene);
    }

    /// <summary>
    /// The player object, the sticks, the camera follower and the avatar templates, in one scene. With the
    /// frame the sticks go into its control groups (so menus hide them); without it onto a canvas of their own.
    /// </summary>
    public static PlayerParts Create(Scene scene, Camera mainCamera, FrameObjects? frame = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(mainCamera);
        var (controls, stick, look) = frame is null ? CreateControls(scene) : CreateControls(frame);

        var cameraController = mainCamera.SceneObject.AddComponent<CameraController>();
        cameraController.allMask = ~(1 << SceneConstants.ExhibitLayer);
        cameraController.cullingPlayer = ~((1 << SceneConstants.OwnAvatarLayer) | (1 << SceneConstants.ExhibitLayer));
        mainCamera.CullingMask = cameraController.allMask;
        mainCamera.FieldOfView = 60f;
        // the scenes' sky behind the world; the backdrop covers the view while no content scene is loaded
        mainCamera.ClearMode = CameraClearMode.Sky;

        var playerObject = new SceneObject("Player", scene) { Tag = SceneConstants.PlayerTag };
        playerObject.SetActive(false);
        var body = playerObject.AddComponent<CharacterController>();
        body.Height = 1.8f;
        body.Radius = 0.3f;
        body.Center = new Vector3(0, 0.9f, 0);
        body.StepOffset = 0.2f;
        // the character never blocks its own camera and never stands on its own avatar
        body.CollisionMask = ~(1 << SceneConstants.OwnAvatarLayer);

        var firstTemplate = AvatarCatalog.Templates[0];
        var realCameraPos = new SceneObject("RealCameraPos", playerObject.Transform).Transform;
        realCameraPos.LocalPosition = firstTemplate.ThirdPersonPoint;
        var cameraTransform = new SceneObject("CameraTransform", playerObject.Transform).Transform;
        cameraTransform.LocalPosition = firstTemplate.ThirdPersonPoint;

        var avatarObject = new SceneObject("Avatar", playerObject.Transform);
        var avatars = avatarObject.AddComponent<AvatarController>();
        var templates = new SceneObject("AvatarTemplates", avatarObject.Transform);
        templates.SetActive(false);
        for (var i = 0; i < AvatarCatalog.Templates.Count; i++)
            avatars.avatars.Add(CreateTemplate(templates.Transform, i, AvatarCatalog.Templates[i]));
        avatarObject.AddComponent<AvatarPortraits>().avatarController = avatars;

        var player = playerObject.AddComponent<PlayerController>();
        player.cameraController = cameraController;
        player.moveJoystick = stick;
        player.touch = look;
        player.controller = body;
        player.cameraTransform = cameraTransform;
        player.realCameraPos = realCameraPos;
        player.mouseSensitive = DesktopMouseSensitive;
        player.colliderMask = ~((1 << SceneConstants.OwnAvatarLayer) | (1 << SceneConstants.ExhibitLayer));
        // the interaction range: objects inside it get their button
        var range = playerObject.AddComponent<SphereCollider>();
        range.IsTrigger = true;
        range.Radius = InteractRange;
        range.Center = new Vector3(0, 0.9f, 0);
        playerObject.AddComponent<InteractTrigger>();
        playerObject.SetActive(true);
        if (frame is null)
            controls.SceneObject.SetActive(true);
        return new PlayerParts(player, cameraController, avatars, stick, look, controls);
    }

    /// <summary>The frame's emote buttons ("Emote1", "Emote2"...) play their emote; the view button switches the view.</summary>
    public static void BindButtons(FrameObjects frame, PlayerController player)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(player);
        frame.TopButtons.Bind(TopButtonRow.View, player.ChangeView);
        foreach (var panel in frame.UIManager.emotePanels)
        {
            foreach (var button in panel.GetComponentsInChildren<Button>(includeInactive: true))
            {
                if (button.SceneObject.Name.StartsWith(EmoteButtonPrefix, StringComparison.Ordinal) &&
                    int.TryParse(button.SceneObject.Name.AsSpan(EmoteButtonPrefix.Length), out var emote) && emote >= 1)
                    button.OnClick.AddListener(() => player.UseEmote(emote));
            }
        }
    }

    /// <summary>The desktop's keys drive the stick where it is drawn, and stop while a text field has the keyboard.</summary>
    public static void ConnectDesktop(DesktopHooks hooks, PlayerParts parts)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        ArgumentNullException.ThrowIfNull(parts);
        var stick = parts.MoveStick;
        hooks.MoveStickArea = () => stick.IsAlive() && stick.background is { } bg && bg.SceneObject.ActiveInHierarchy
            ? bg.ScreenRect
            : null;
        var events = UIContext.Of(parts.Player.Engine).Events;
        hooks.IsTyping = () => events.TextInputFocused;
    }

    private static (Canvas Canvas, ScreenJoystick Stick, ScreenTouch Look) CreateControls(Scene scene)
    {
        var root = new SceneObject("PlayerControls", scene);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = ControlsSortOrder;
        canvas.RenderMode = CanvasRenderMode.ScreenCamera;
        root.AddComponent<CanvasCameraRig>();
        // drawn first, so the stick above it takes its own presses
        var look = CreateLook(root.Transform);
        var stick = CreateStick(root.Transform, new Vector2(80, 60));
        return (canvas, stick, look);
    }

    private static (Canvas Canvas, ScreenJoystick Stick, ScreenTouch Look) CreateControls(FrameObjects frame)
    {
        // The look surface covers the whole view, drawn first on the frame's canvas: under the stick, the buttons and the panels.
        frame.LookJoystick.GetComponent<UIRect>()!.Stretch();
        frame.LookJoystick.Transform.SetAsFirstSibling();
        var look = CreateLook(frame.LookJoystick.Transform);
        var stick = CreateStick(frame.MoveJoystick.Transform, new Vector2(80, 60));
        return (frame.LookJoystick.GetComponentInParent<Canvas>(includeInactive: true)!, stick, look);
    }

    private static ScreenTouch CreateLook(Transform parent)
    {
        var lookObject = new SceneObject("lookJoystick", parent);
        lookObject.AddComponent<UIRect>().Stretch();
        lookObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var look = lookObject.AddComponent<ScreenTouch>();
        look.dragThreshold = DesktopDragThreshold;
        look.lockCursor = false;
        return look;
    }

    private static ScreenJoystick CreateStick(Transform parent, Vector2 corner)
    {
        var stickObject = new SceneObject("moveJoystick", parent);
        stickObject.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, corner, new Vector2(320, 320));
        var background = UIBuild.Image("Background", stickObject.Transform, new Vector2(280, 280), sprite: RoundSprites.Disc);
        var handle = UIBuild.Image("Handle", background.Transform, new Vector2(120, 120), sprite: RoundSprites.Disc);
        handle.RaycastTarget = false;
        var stick = stickObject.AddComponent<ScreenJoystick>();
        stick.axisOptions = AxisOptions.Both;
        stick.pressedAlpha = DesktopStickPressedAlpha;
        stick.background = background.RectTransform;
        stick.handle = handle.RectTransform;
        return stick;
    }

    private static AvatarDescriptor CreateTemplate(Transform parent, int index, AvatarDescription description)
    {
        var obj = new SceneObject($"Avatar{index + 1}", parent);
        var tpv = new SceneObject("tpvPoint", obj.Transform).Transform;
        tpv.LocalPosition = description.ThirdPersonPoint;
        var fpv = new SceneObject("fpvPoint", obj.Transform).Transform;
        fpv.LocalPosition = description.FirstPersonPoint;
        var animator = obj.AddComponent<Animator>();
        animator.Controller = AvatarParameters.CreateController();
        obj.AddComponent<AvatarRig>().Description = description;
        var descriptor = obj.AddComponent<AvatarDescriptor>();
        descriptor.tpvPoint = tpv;
        descriptor.fpvPoint = fpv;
        descriptor.avatarAnimator = animator;
        return descriptor;
    }
}
