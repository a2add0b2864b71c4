using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.UI;

/// <summary>The loading cover with the scene tips.</summary>
public sealed class LoadingPanel : Behaviour
{
    public static LoadingPanel? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static bool inLoadingProgress;

    public static SceneObject? panelObject;

    public static void ActiveLoadingPanel(string sceneKey) => NotBuilt.Yet("LoadingPanel.ActiveLoadingPanel");

    public static void DisableLoadingPanel() => NotBuilt.Yet("LoadingPanel.DisableLoadingPanel");
}
