using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Photo mode and the photo album.</summary>
public sealed class ScreenshotManager : Behaviour
{
    public static ScreenshotManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static void OpenScreenshotPanel(Transform? targetPoint) => NotBuilt.Yet("ScreenshotManager.OpenScreenshotPanel");

    /// <summary>Releases the album's pictures held in memory; the files stay.</summary>
    public static void ClearCache() => NotBuilt.Yet("ScreenshotManager.ClearCache");

    public void UseOtherPanel() => NotBuilt.Yet("ScreenshotManager.UseOtherPanel");
}
