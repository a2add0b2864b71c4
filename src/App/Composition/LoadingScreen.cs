using TeloVarin.Platform.Objects;

namespace TeloVarin.App.Composition;

/// <summary>The start-up scene's placeholder: a loading screen with the version.</summary>
public sealed class LoadingScreen : Behaviour
{
    public string Version { get; set; } = string.Empty;

    public string Text => $"正在加载… v{Version}";
}
