namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the saved record, the network hub and its supervision into the main scene.</summary>
public static class SessionBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
    }
}
