using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.UI;

/// <summary>A title and a text with nothing to answer.</summary>
public sealed class InfoWindow : Behaviour
{
    public const string MenuName = "InfoWindow";

    public static InfoWindow? instance;

    public Label? title;
    public Label? content;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenInfoWindow(string title, string content)
    {
        UIManager.instance?.OpenMenuDisableControl(MenuName);
        if (instance is not { } window)
            return;
        if (window.title is not null)
            window.title.Text = title;
        if (window.content is not null)
            window.content.Text = content;
    }

    /// <summary>Hides the container only: the controls, the album and the back key stay as they are.</summary>
    public void CloseInfoWindow() => UIManager.instance?.gameMenu?.SetActive(false);
}
