namespace TeloVarin.Platform.Scenes;

/// <summary>A scene could not be built; nothing of it stays loaded.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
