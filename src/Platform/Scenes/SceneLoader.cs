/*
 * Gives static access to the scenes of the engine that is current when a call is made. Each member
 * forwards to that engine's SceneDirector and keeps no state here, so the checks and exceptions
 * are the director's. Loads and unloads only queue an operation, which the director carries out
 * when it next advances.
 */
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Scenes;

/// <summary>The scenes of the current thread's engine (see <see cref="SceneDirector"/>).</summary>
public static class SceneLoader
{
    private static SceneDirector Director => Engine.Current.Scenes;

    public static Scene ActiveScene => Director.ActiveScene;

    public static int SceneCount => Director.SceneCount;

    public static IReadOnlyList<Scene> LoadedScenes => Director.LoadedScenes;

    public static bool SetActiveScene(Scene scene) => Director.SetActiveScene(scene);

    public static Scene? GetSceneByName(string name) => Director.GetSceneByName(name);

    public static Scene? GetSceneByPath(string path) => Director.GetSceneByPath(path);

    public static Scene? GetSceneByBuildIndex(int buildIndex) => Director.GetSceneByBuildIndex(buildIndex);

    /// <summary>
    /// The returned operation is still pending: the scene is built and woken in a later Advance, so
    /// wait for Completed or IsDone before using it.
    /// </summary>
    public static SceneOperation LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Director.LoadScene(buildIndex, mode);

    public static SceneOperation LoadScene(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) =>
        Director.LoadScene(nameOrPath, mode);

    public static SceneOperation LoadSceneAsync(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single) =>
        Director.LoadSceneAsync(buildIndex, mode);

    public static SceneOperation LoadSceneAsync(string nameOrPath, SceneLoadMode mode = SceneLoadMode.Single) =>
        Director.LoadSceneAsync(nameOrPath, mode);

    /// <summary>
    /// Additive by default, unlike the overloads for built-in scenes, which replace the loaded
    /// ones.
    /// </summary>
    public static SceneOperation LoadSceneAsync(SceneSource source, SceneLoadMode mode = SceneLoadMode.Additive) =>
        Director.LoadSceneAsync(source, mode);

    public static SceneOperation UnloadSceneAsync(Scene scene) => Director.UnloadSceneAsync(scene);
}
