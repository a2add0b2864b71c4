using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>A portal to another content scene; −1 lands at that scene's own spawn point.</summary>
public sealed class InteractChangeScene : InteractBehaviour
{
    public string sceneName = string.Empty;
    public int spawnIndex = -1;

    public override void OnInteract() => SceneLoadManager.LoadTargetScene(sceneName, spawnIndex);
}
