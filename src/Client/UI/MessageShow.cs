using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// Toasts and the busy overlay of the main scene. A new toast replaces the one on screen; there is no queue.
/// </summary>
public sealed class MessageShow : Behaviour
{
    public const float BackgroundAlpha = 0.8f;
    public const float BackgroundFadeSeconds = 0.2f;
    public const float TextFadeSeconds = 0.1f;
    public const float HoldSeconds = 2f;
    public const float HideAfterFadeOutSeconds = 0.15f;
    public const float LoadingHideSeconds = 8f;

    public static MessageShow? instance;

    public SceneObject? textShow;
    public Label? textContent;
    public Image? iconShow;
    public SceneObject? loadingObject;
    public List<Sprite> icons = new();

    /// <summary>The last fade of the text.</summary>
    public Tween? current;

    // The background's fade runs beside the text's; a replacement completes both.
    private Tween? _backgroundFade;

    protected override void Awake()
    {
        instance = this;
        textShow?.SetActive(false);
        loadingObject?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void ShowText(string content, MessageIcon icon = MessageIcon.Empty)
    {
        if (instance is not { } toast)
        {
            // Scene 0 and the frames of a scene change have no toast to show.
            Log.Warning("MessageShow: no toast in this scene for: " + content);
            return;
        }

        toast.Show(content, icon);
    }

    /// <summary>The busy overlay, which the caller shows or hides; every read schedules one more hide 8 s later.</summary>
    public static SceneObject? Loading
    {
        get
        {
            if (instance is not { } toast)
                return null;
            toast.Invoke(nameof(DisableLoading), LoadingHideSeconds);
            return toast.loadingObject;
        }
    }

    public void DisableLoading() => loadingObject?.SetActive(false);

    private void Show(string content, MessageIcon icon)
    {
        current?.Complete();
        _backgroundFade?.Complete();
        AudioManager.PlayTipSound();
        StopAllRoutines();
        textShow?.SetActive(false);
        loadingObject?.SetActive(false);
        StartRoutine(IShowText(content, icon));
    }

    public IEnumerator IShowText(string content, MessageIcon icon)
    {
        textShow?.SetActive(true);
        if (textContent is not null)
            textContent.Text = content;
        if (iconShow is not null)
        {
            iconShow.SceneObject.SetActive(icon != MessageIcon.Empty);
            if (icon != MessageIcon.Empty)
                iconShow.Sprite = icons[(int)icon];
        }

        Fade(BackgroundAlpha, 1f);
        yield return new WaitSeconds(HoldSeconds);
        Fade(0f, 0f);
        yield return new WaitSeconds(HideAfterFadeOutSeconds);
        textShow?.SetActive(false);
    }

    private void Fade(float backgroundAlpha, float textAlpha)
    {
        var runner = Tweens.Of(Engine);
        if (textShow?.GetComponent<Image>() is { } background)
            _backgroundFade = runner.To(() => background.Alpha, v => background.Alpha = v, backgroundAlpha, BackgroundFadeSeconds).SetTarget(background);
        if (textContent is { } text)
            current = runner.To(() => text.Alpha, v => text.Alpha = v, textAlpha, TextFadeSeconds).SetTarget(text);
    }
}
