using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>
/// The yes/no window. It keeps no record of who asked: whoever is subscribed to
/// <see cref="OnConfrimWindowOperated"/> when a button is pressed gets the answer, and removes itself.
/// </summary>
public sealed class ConfrimWindow : Behaviour
{
    public const string MenuName = "ConfrimWindow";

    public static ConfrimWindow? instance;

    public static event Action<bool>? OnConfrimWindowOperated;

    public Label? content;
    public Button? confrimButton;
    public Button? cancleButton;

    /// <summary>Some asker waits for an answer.</summary>
    public static bool HasAsker => OnConfrimWindowOperated is not null;

    protected override void Awake()
    {
        instance = this;
        confrimButton?.OnClick.AddListener(() => Answer(true));
        cancleButton?.OnClick.AddListener(() => Answer(false));
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenConfrimWindow(string text)
    {
        UIManager.instance?.OpenMenuDisableControl(MenuName);
        if (instance?.content is { } label)
            label.Text = text;
    }

    /// <summary>Answers no without closing the window; the asker decides what closes.</summary>
    public void CancleWindow() => OnConfrimWindowOperated?.Invoke(false);

    /// <summary>As a press of a button: the window closes first, then the asker hears the answer.</summary>
    public void Answer(bool confirm)
    {
        UIManager.instance?.CloseGameMenu();
        OnConfrimWindowOperated?.Invoke(confirm);
    }
}
