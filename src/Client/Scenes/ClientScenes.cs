/*
 * Ties the start and main scenes to the engine by build index and name; each callback passes the
 * one shared context to its scene's Build when it runs.
 */
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Client.Scenes;

/// <summary>The client's built-in scenes: 0 start-up, 1 main.</summary>
public static class ClientScenes
{
    public static void Register(Engine engine, ClientContext context)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(context);
        engine.Scenes.Register(StartScene.BuildIndex, StartScene.Name, scene => StartScene.Build(context, scene));
        engine.Scenes.Register(MainScene.BuildIndex, MainScene.Name, scene => MainScene.Build(context, scene));
    }
}
