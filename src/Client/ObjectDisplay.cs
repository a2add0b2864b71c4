/*
 * Opens, resets and closes the exhibit viewer. Each of the three Active...Display methods goes
 * through CommonOpen, which records the player's permissions and visible controls before switching
 * them off, then shows its own kind of exhibit, sets itemType and finishes with ResetDisplay.
 * DisableDisplay undoes this from the record, destroys the model copy and stops a video the viewer
 * started. itemType picks the pose to reset, and openedFrom marks an opening that has not yet been
 * closed.
 */
using System.Numerics;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;
using TeloVarin.Platform.Video;

namespace TeloVarin.Client;

/// <summary>
/// The exhibit viewer: a picture to zoom and drag, a model to turn, or a book to turn, open and leaf
/// through, with the exhibit's texts and an optional video on the shared player.
/// </summary>
public sealed partial class ObjectDisplay : Behaviour
{
    public const string LoadFailedText = "加载视频失败";
    public const string VideoErrorLog = "ObjectDisplay Video Error: ";
    public const string TimeFormat = "{0:00}:{1:00} / {2:00}:{3:00}";
    public const string WatermarkScene = "初心岛";
    public const string BookOpenParam = "BookOpen";
    public const string BookOpenedState = "BookOpened";
    public const string NextPageTrigger = "NextPage";
    public const string LastPageTrigger = "LastPage";
    public const int ModelLayer = 8;
    public const float ControlBarSeconds = 0.2f;
    public const float ControlBarHideSeconds = 2f;
    public const float PageTurnTimeout = 2f;
    /// <summary>
    /// Offset from the bar's shown position, which is zero: 160 units lower.
    /// </summary>
    public static readonly Vector2 ControlBarHidden = new(0, -160);

    /// <summary>
    /// The current viewer, set on Awake. OnDestroy clears it only if it still points to the viewer
    /// being destroyed.
    /// </summary>
    public static ObjectDisplay? ins;

    public Transform? viewCam;
    public ScreenTouch? screenTouch;
    public SceneObject? joystick;
    /// <summary>
    /// Its active flag is what IsOpen reports, so showing or hiding it elsewhere changes whether
    /// the viewer counts as open.
    /// </summary>
    public SceneObject? systemToggle;
    public float speed = 0.25f;
    public Button? videoButton;
    public DisplayItemType itemType;
    public float currentScale = 1f;
    public ScrollArea? textWindow;
    public Label? titleContent;
    public Label? subtitleContent;
    public Label? textContent;
    /// <summary>
    /// Parent of the model copy. ResetDisplay turns and scales this holder and leaves the copy's
    /// own rotation and scale alone.
    /// </summary>
    public Transform? targetObj;
    /// <summary>
    /// A copy owned by the viewer, destroyed on closing or when another model is shown. The
    /// template it came from is never destroyed here.
    /// </summary>
    [NotCopied] public SceneObject? currentObj;
    public RawImage? imagedisplay;
    public SceneObject? waterMarkObj;
    /// <summary>
    /// The scale that fits the current picture, worked out on opening and used again by each reset.
    /// </summary>
    public Vector3 imageScale = Vector3.One;
    public SceneObject? bookObj;
    public Material? bookCoverMat;
    public Material? leftPageMat;
    public Material? rightPageMat;
    public Material? dynamicLeftPageMat;
    public Material? dynamicRightPageMat;
    public SceneObject? bookOperate;
    public SceneObject? openBookButton;
    public Texture? emptyPage;
    public SceneObject? videoComponent;
    public UIRect? panelVisual;
    /// <summary>
    /// Must be assigned before Start, which subscribes to its events, and stay the same until
    /// OnDestroy, which unsubscribes.
    /// </summary>
    public VideoPlayer? videoPlayer;

    /// <summary>What the viewer's video panel shows; the shared player is pointed back at it for each exhibit video.</summary>
    public Texture? videoTexture;
    public SceneObject? playButton;
    public SceneObject? pauseButton;
    public Slider? progressSlider;
    public Label? timeInfo;

    /// <summary>Desktop mouse input over the viewer, added to the look surface's.</summary>
    public ViewerDragArea? dragArea;

    /// <summary>Where relative video addresses of the packages point (the packages' server).</summary>
    public string mediaBaseUrl = string.Empty;

    [NotCopied] public Animator? bookAnimator;
    /// <summary>
    /// Index into bookPages. Opening a book moves it in steps of two from 0, so it starts out even.
    /// </summary>
    [NotCopied] public int currentPage;
    [NotCopied] public bool canChangePage;
    /// <summary>
    /// Holds the caller's own list, not a copy, so later changes to that list reach the open book.
    /// </summary>
    [NotCopied] public List<Texture> bookPages = new();
    [NotCopied] public bool firstOperate = true;
    [NotCopied] public bool bookOpened;
    /// <summary>
    /// True while the control bar is meant to be shown; ToggleVideoControlVisualable flips it and
    /// slides the bar to match.
    /// </summary>
    [NotCopied] public bool videoControlActive;
    [NotCopied] public string currentUrl = string.Empty;

    /// <summary>The media index whose server reply the shown exhibit waits for; 0 none.</summary>
    [NotCopied] private int awaitedVideoIndex;
    /// <summary>
    /// The model currentObj was copied from. Comparing against it tells whether the copy can be
    /// kept for the next opening.
    /// </summary>
    [NotCopied] private SceneObject? currentTemplate;
    /// <summary>
    /// Address of the video this viewer put on the shared player; empty when there is none to stop
    /// on closing.
    /// </summary>
    [NotCopied] private string startedVideo = string.Empty;
    /// <summary>
    /// Null while closed. A value keeps CommonOpen from recording the already disabled controls as
    /// the state to return to.
    /// </summary>
    [NotCopied] private OpenState? openedFrom;
    [NotCopied] private float pageTurnTime = -1;
    [NotCopied] private float controlBarIdle;
    [NotCopied] private Vector2 lastMouse;

    /// <summary>
    /// Writing through the property also puts pageTurnTime back to -1; writing the field directly
    /// would leave the old time standing.
    /// </summary>
    public bool CanChangePage
    {
        get => canChangePage;
        set
        {
            canChangePage = value;
            pageTurnTime = -1;
        }
    }

    /// <summary>
    /// Keeps the flag and the animator's parameter in step. Before Start has found the animator,
    /// only the flag changes.
    /// </summary>
    public bool BookOpened
    {
        get => bookOpened;
        set
        {
            bookOpened = value;
            bookAnimator?.SetBool(BookOpenParam, value);
        }
    }

    /// <summary>Whether the viewer is on screen.</summary>
    public bool IsOpen => systemToggle is { ActiveSelf: true };

    /// <summary>
    /// Tells whether the panel is shown, not whether anything plays: a paused video still counts as
    /// open.
    /// </summary>
    public bool IsVideoOpen => videoComponent is { ActiveSelf: true };

    protected override void Awake() => ins = this;

    protected override void Start()
    {
        bookAnimator = bookObj?.GetComponentInChildren<Animator>(true);
        if (videoPlayer is not null)
            videoPlayer.Notified += VideoHandleEvent;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer is not null)
            videoPlayer.Notified -= VideoHandleEvent;
        // A newer viewer may have taken over ins, and destroying the old one must not clear it.
        if (ins == this)
            ins = null;
    }

    /// <summary>What opening changed, so closing puts it back as it was.</summary>
    private sealed record OpenState(bool CanMove, bool CanRotate, bool CanChangeFov, bool Move, bool Look, bool Up, bool Interact);

    private void CommonOpen()
    {
        // a second opening while open keeps the state of the first
        openedFrom ??= new OpenState(PlayerController.CanMove, PlayerController.CanRotate, PlayerController.CanChangeFov,
            UIManager.MoveJoystick?.ActiveSelf ?? false, UIManager.LookJoystick?.ActiveSelf ?? false,
            UIManager.UpButtons?.ActiveSelf ?? false, UIManager.InteractPanel?.ActiveSelf ?? false);
        // Leaving the application is held off while the viewer is open; DisableDisplay allows it
        // again.
        if (ApplicationExit.ins is { } exit)
            exit.canExit = false;
        systemToggle?.SetActive(true);
        textWindow?.SceneObject.SetActive(true);
        if (textWindow is not null)
            textWindow.NormalizedPosition = new Vector2(0, 1);
        // Clears what an earlier exhibit may have left showing, since the viewer can go from one
        // exhibit to the next without closing.
        bookOperate?.SetActive(false);
        videoComponent?.SetActive(false);
        PlayerController.CanMove = false;
        PlayerController.CanRotate = false;
        PlayerController.CanChangeFov = false;
        UIManager.SetControlActive(false);
        // Comes after SetControlActive(false) so that the look joystick ends up shown whatever
        // that call did to it.
        UIManager.LookJoystick?.SetActive(true);
        UIManager.InteractPanel?.SetActive(false);
    }

    public void ActiveImageDisplay(Texture? displayTex)
    {
        // Checked before CommonOpen, so a missing picture leaves the player's controls as they
        // were.
        if (displayTex is null)
            return;
        CommonOpen();
        bookObj?.SetActive(false);
        targetObj?.SceneObject.SetActive(false);
        itemType = DisplayItemType.Image;
        currentScale = 1;
        openBookButton?.SetActive(false);
        if (imagedisplay is not null)
        {
            imagedisplay.SceneObject.SetActive(true);
            imagedisplay.Texture = displayTex;
            var rect = imagedisplay.RectTransform;
            rect.SizeDelta = new Vector2(displayTex.Width, displayTex.Height);
            rect.AnchoredPosition = Vector2.Zero;
            // Fits the longer side to 1000 units: 2000 by 500 gets 0.5 and shows as 1000 by 250,
            // while 100 by 50 is enlarged ten times. The inner Max avoids dividing by zero on an
            // empty texture.
            var s = 1000f / Math.Max(1, Math.Max(displayTex.Width, displayTex.Height));
            imageScale = new Vector3(s, s, s);
            imagedisplay.Transform.LocalScale = imageScale;
        }

        waterMarkObj?.SetActive(SceneLoadManager.MapName == WatermarkScene);
        ResetDisplay();
    }

    public void ActiveObjectDisplay(SceneObject? displayObj)
    {
        CommonOpen();
        bookObj?.SetActive(false);
        targetObj?.SceneObject.SetActive(true);
        itemType = DisplayItemType.Object;
        imagedisplay?.SceneObject.SetActive(false);
        openBookButton?.SetActive(false);
        joystick?.SetActive(false);
        // Unlike a missing picture, a missing model still opens the viewer; only the copying and
        // the reset are left out.
        if (displayObj is null)
            return;
        // a copy of another exhibit's model is replaced, not shown beside the new one
        if (currentObj.IsAlive() && currentTemplate != displayObj)
        {
            Destroy(currentObj);
            // Cleared at once so the check below finds no copy and makes the new one.
            currentObj = null;
        }

        // Showing the same model again keeps the living copy, and only its holder is reset.
        if (!currentObj.IsAlive() && targetObj is not null)
        {
            currentObj = Instantiate(displayObj, targetObj);
            currentObj.SetActive(true);
            // Recorded with the copy, because the next opening compares its model with this one.
            currentTemplate = displayObj;
            SetLayer(currentObj.Transform, ModelLayer);
            currentObj.Transform.LocalPosition = Vector3.Zero;
        }

        ResetDisplay();
    }

    /// <summary>The model view's camera sees layer 8 only, so every descendant goes there.</summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }

    public void ActiveBookDisplay(Texture? bookCover, List<Texture>? pages)
    {
        CommonOpen();
        // A null list becomes an empty one, so the page count below can be read without a check.
        bookPages = pages ?? new List<Texture>();
        bookObj?.SetActive(true);
        targetObj?.SceneObject.SetActive(false);
        imagedisplay?.SceneObject.SetActive(false);
        itemType = DisplayItemType.Book;
        currentScale = 1;
        openBookButton?.SetActive(true);
        firstOperate = true;
        currentPage = 0;
        BookOpened = false;
        bookCoverMat?.SetTexture(Material.BaseMapProperty, bookCover);
        bookAnimator?.SetBool(BookOpenParam, false);
        // Moves to the last even index: 7 pages give 6, 6 pages give 4, and with none or one it
        // stays at 0.
        while (currentPage + 2 <= bookPages.Count - 1)
            currentPage += 2;
        CanChangePage = true;
        // Needs bookPages and currentPage in their final state, so it follows the loop.
        SetPage();
        ResetDisplay();
    }

    /// <summary>
    /// Runs at the end of each opening and can be called again to undo turning and moving. If the
    /// object for the current kind is missing, no case matches and nothing changes.
    /// </summary>
    public void ResetDisplay()
    {
        switch (itemType)
        {
            case DisplayItemType.Object when targetObj is not null:
                targetObj.LocalRotation = Quaternion.Identity;
                currentScale = 1;
                targetObj.LocalScale = Vector3.One;
                break;
            case DisplayItemType.Book when bookObj is not null:
                bookObj.Transform.LocalPosition = new Vector3(-0.35f, 0, 2);
                // A quarter turn about the vertical axis is the book's starting pose, so it is
                // restored instead of the identity used for models.
                bookObj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                break;
            case DisplayItemType.Image when imagedisplay is not null:
                imagedisplay.RectTransform.AnchoredPosition = Vector2.Zero;
                // Goes back to the fitted scale; a scale of one would show the picture at its full
                // pixel size.
                imagedisplay.Transform.LocalScale = imageScale;
                break;
        }
    }

    public void DisableDisplay()
    {
        systemToggle?.SetActive(false);
        var state = openedFrom;
        // Cleared so the next opening records a fresh state. The local copy still serves the rest
        // of this method.
        openedFrom = null;
        // a seated player stays seated: the permissions and controls go back as they were
        PlayerController.CanMove = state?.CanMove ?? true;
        // Without a record, as when closing a viewer that was not opened, the permissions fall
        // back to true.
        PlayerController.CanRotate = state?.CanRotate ?? true;
        PlayerController.CanChangeFov = state?.CanChangeFov ?? true;
        joystick?.SetActive(true);
        UIManager.SetControlActive(true);
        // Follows SetControlActive(true), so controls that were hidden before the opening are
        // hidden again.
        if (state is not null)
        {
            UIManager.MoveJoystick?.SetActive(state.Move);
            UIManager.LookJoystick?.SetActive(state.Look);
            UIManager.UpButtons?.SetActive(state.Up);
            UIManager.InteractPanel?.SetActive(state.Interact);
        }

        if (ApplicationExit.ins is { } exit)
            exit.canExit = true;
        if (currentObj.IsAlive())
            Destroy(currentObj);
        // Both fields are cleared together, so the next opening makes a new copy even of the same
        // model.
        currentObj = null;
        currentTemplate = null;
        // the video this viewer started ends with it; one another user opened since stays
        if (videoPlayer is not null && startedVideo.Length > 0 && videoPlayer.Url == startedVideo)
            ExitVideo();
        // Emptied even when another video is on the player, so a later closing cannot match an old
        // address.
        startedVideo = string.Empty;
    }
}
