namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds scene loading and the other visitors into the main scene.</summary>
public static class WorldBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
    }
}
