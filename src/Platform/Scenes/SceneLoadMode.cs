namespace TeloVarin.Platform.Scenes;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; only kept objects stay. The new scene becomes active.</summary>
    Single,
    /// <summary>Loads beside the scenes already loaded; the active scene stays as it was.</summary>
    Additive,
}
