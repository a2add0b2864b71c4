/*
 * Covers the screen for a scene load or a teleport, through static calls that do nothing while no
 * instance is registered. Open stops a running close, resets texts and progress, picks a tip and
 * raises the animator flag; Close lowers the flag and CloseRoutine hides the object after the
 * animation's time. Teleport runs a routine of its own, which moves the player between an opening
 * and a closing wait and does not touch inLoadingProgress.
 */
using System.Collections;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// The full-screen cover shown while a content scene loads: background, logo, texts, progress and a
/// tip for the scene. It opens and closes through "PanelOpen"; a close waits for the closing
/// animation before the cover is hidden.
/// </summary>
public sealed class LoadingPanel : Behaviour
{
    public const string PanelOpenParameter = "PanelOpen";
    private const float CloseSeconds = 0.3334f;

    public static LoadingPanel? instance;
    public static bool inLoadingProgress;
    public static SceneObject? panelObject;

    public Animator? panelAnimator;
    public Label? loadingText;
    public Label? subText;
    public Image? progress;
    public RawImage? bgImage;
    public Image? logoImage;
    public Texture? defaultLoadBg;
    public Sprite? defaultLoadLogo;
    public Label? tipShow;
    public SceneObject? teleportCover;

    [NotCopied] public Dictionary<string, List<string>> tips = new();
    [NotCopied] private Routine? _closing;
    [NotCopied] private readonly WaitSeconds _closeWait = new(CloseSeconds);

    [NotCopied] public Random random = new();

    /// <summary>The key the tip is chosen by: the scene loader's current scene.</summary>
    public Func<string> SceneKey { get; set; } = static () => SceneLoadManager.MapName;

    protected override void Awake()
    {
        instance = this;
        FillTips();
        panelObject = SceneObject;
        // Hidden only after it has registered itself, so the static calls still reach it.
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A panel that has been replaced leaves the shared fields to its successor. The registered
        // one also resets inLoadingProgress, because a close still waiting will not get to do it.
        if (!ReferenceEquals(instance, this))
            return;
        instance = null;
        panelObject = null;
        inLoadingProgress = false;
    }

    public static void ActiveLoadingPanel(Texture? bg, Sprite? logo) => instance?.Open(bg, logo);

    public static void SetLoadingText(string content)
    {
        if (instance?.loadingText is { } label)
            label.Text = content;
    }

    public static void SetSubLoadingText(string content)
    {
        if (instance?.subText is { } label)
            label.Text = content;
    }

    public static void SetLoadingProgress(float value)
    {
        if (instance?.progress is { } fill)
            fill.FillAmount = value;
    }

    public static void DisableLoadingPanel() => instance?.Close();

    /// <summary>Covers the screen, teleports the player to the target and uncovers it again.</summary>
    public static void TeleportPlayToTarget(Transform target) => instance?.Teleport(target);

    private void FillTips()
    {
        tips.Clear();
        // Each list is copied, so changes to tips leave the shared constants alone. Add throws on
        // a key already present, which is why the dictionary is cleared first.
        foreach (var (key, texts) in SceneConstants.LoadingTips)
            tips.Add(key, new List<string>(texts));
    }

    private void Open(Texture? bg, Sprite? logo)
    {
        SetLoadingText(string.Empty);
        SetSubLoadingText(string.Empty);
        SetLoadingProgress(0);
        // a close still running would hide the cover just opened
        if (_closing is not null)
        {
            StopRoutine(_closing);
            _closing = null;
        }

        SceneObject.SetActive(true);
        inLoadingProgress = true;
        // The key is read at the moment of opening. An unknown scene or an empty list shows no
        // tip; with three tips, Next gives 0, 1 or 2.
        if (tipShow is not null)
            tipShow.Text = tips.TryGetValue(SceneKey(), out var list) && list.Count > 0
                ? list[random.Next(list.Count)]
                : string.Empty;
        // A teleport switches this cover on and its routine leaves it on, so a load has to take it
        // away.
        teleportCover?.SetActive(false);
        if (bgImage is not null)
            bgImage.Texture = bg ?? defaultLoadBg;
        if (logoImage is not null)
            logoImage.Sprite = logo ?? defaultLoadLogo;
        // Raised last, when the object is active and filled, so the cover does not open with the
        // content of the previous load.
        panelAnimator?.SetBool(PanelOpenParameter, true);
    }

    private void Close()
    {
        SetLoadingText(string.Empty);
        SetSubLoadingText(string.Empty);
        // On a hidden panel there is no animation to wait for and no routine can run, so the flag
        // is reset here directly.
        if (!SceneObject.ActiveInHierarchy)
        {
            inLoadingProgress = false;
            return;
        }

        // A repeated close starts the wait anew: after calls at 0 and 0.2 seconds the cover is
        // hidden at about 0.53.
        if (_closing is not null)
            StopRoutine(_closing);
        _closing = StartRoutine(CloseRoutine());
    }

    private IEnumerator CloseRoutine()
    {
        panelAnimator?.SetBool(PanelOpenParameter, false);
        yield return _closeWait;
        // The state is settled before the object is hidden, because hiding it ends the routine.
        inLoadingProgress = false;
        _closing = null;
        SceneObject.SetActive(false);
    }

    private void Teleport(Transform target)
    {
        teleportCover?.SetActive(true);
        // the routine runs on the cover's own object, so it must be shown first
        SceneObject.SetActive(true);
        StartRoutine(TeleportRoutine(target));
    }

    private IEnumerator TeleportRoutine(Transform target)
    {
        panelAnimator?.SetBool(PanelOpenParameter, true);
        // The same wait serves opening and closing: the player is moved about 0.33 seconds in,
        // once the cover has had time to open, and the panel is hidden after about 0.67.
        yield return _closeWait;
        UIManager.instance?.CloseGameMenu();
        PlayerController.instance?.TeleportPlayer(target.Position, target.Rotation);
        panelAnimator?.SetBool(PanelOpenParameter, false);
        yield return _closeWait;
        SceneObject.SetActive(false);
    }
}
