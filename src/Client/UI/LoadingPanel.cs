using TeloVarin.Client.Utils;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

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

    public static void ActiveLoadingPanel(Texture? bg, Sprite? logo) => NotBuilt.Yet("LoadingPanel.ActiveLoadingPanel");

    public static void SetLoadingText(string content) => NotBuilt.Yet("LoadingPanel.SetLoadingText");

    public static void SetSubLoadingText(string content) => NotBuilt.Yet("LoadingPanel.SetSubLoadingText");

    public static void SetLoadingProgress(float value) => NotBuilt.Yet("LoadingPanel.SetLoadingProgress");

    public static void DisableLoadingPanel() => NotBuilt.Yet("LoadingPanel.DisableLoadingPanel");
}
