using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>Only logs its use: a probe for scene content.</summary>
public sealed class InteractTest : InteractBehaviour
{
    public override void OnInteract() => Log.Info("On Interact : " + SceneObject.Name);
}
