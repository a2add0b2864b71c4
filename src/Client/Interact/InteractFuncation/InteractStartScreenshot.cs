using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>A photo point: photo mode from its fixed camera point.</summary>
public sealed class InteractStartScreenshot : InteractBehaviour
{
    public Transform? targetPoint;

    public override void OnInteract() => ScreenshotManager.OpenScreenshotPanel(targetPoint);
}
