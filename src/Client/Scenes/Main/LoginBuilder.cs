namespace TeloVarin.Client.Scenes.Main;

/// <summary>Builds the login screen and its forms into the main scene.</summary>
public static class LoginBuilder
{
    public static void Build(ClientContext context, MainSceneRoot root)
    {
    }
}
