namespace TeloVarin.Platform.Scenes;

public enum SceneState
{
    /// <summary>Being built: objects exist but their behaviours have not woken.</summary>
    Loading,
    Loaded,
    Unloading,
    Unloaded,
}
