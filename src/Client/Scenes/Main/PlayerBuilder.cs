namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the local player, its sticks, camera and avatar into the main scene.</summary>
public static class PlayerBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
    }
}
