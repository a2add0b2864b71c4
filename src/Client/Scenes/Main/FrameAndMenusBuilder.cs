namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the interface frame: sounds, toasts, windows, menus and device services into the main scene.</summary>
public static class FrameAndMenusBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
    }
}
