namespace TeloVarin.Platform.Scenes;

/// <summary>
/// How to build a scene: its name, path, build index (-1 for content scenes) and a builder that fills
/// the empty scene step by step, yielding its progress (0 to 1) after each step. An asynchronous load
/// runs one step per frame. Objects made without a scene during a step go into the scene being built.
/// If the builder throws, the scene and everything made in it are discarded.
/// </summary>
public sealed class SceneSource
{
    public SceneSource(string name, string path, int buildIndex, Func<Scene, IEnumerable<float>> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Path = path ?? string.Empty;
        BuildIndex = buildIndex;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public string Path { get; }

    public int BuildIndex { get; }

    public Func<Scene, IEnumerable<float>> Build { get; }

    /// <summary>A source whose builder does all its work in one step.</summary>
    public static SceneSource FromAction(string name, string path, int buildIndex, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new SceneSource(name, path, buildIndex, scene => OneStep(scene, build));
    }

    private static IEnumerable<float> OneStep(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }
}
