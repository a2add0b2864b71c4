#pragma warning disable CS0067, CS0649 // raised and set once the feature is built

using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Utils;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>The one way into a content scene.</summary>
public sealed class SceneLoadManager : Behaviour
{
    public static SceneLoadManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public List<string> sceneNames = new(SceneConstants.SceneNames);

    private int currentSceneMapId;
    private string loadedSceneName = string.Empty;
    private string currentScene = string.Empty;
    private int currentSpawn = -1;

    public static event Action? OnSceneLoadStart;

    public static event Action<SceneMap?>? OnSceneLoadFinish;

    public static int MapId => instance?.currentSceneMapId ?? 0;

    public static string MapName => instance is { } loader && loader.currentSceneMapId >= 0 && loader.currentSceneMapId < loader.sceneNames.Count
        ? loader.sceneNames[loader.currentSceneMapId]
        : string.Empty;

    public static string LoadedSceneMap => instance?.loadedSceneName ?? string.Empty;

    /// <summary>A content scene is loaded (none at the login screen or after a log-out).</summary>
    public static bool HasContentScene => !string.IsNullOrEmpty(instance?.currentScene);

    public static int CurrentSpawn => instance?.currentSpawn ?? -1;

    public static void LoadTargetScene(string abName, int altSpawn) => NotBuilt.Yet("SceneLoadManager.LoadTargetScene");

    public static void RemoveLoadedScene() => NotBuilt.Yet("SceneLoadManager.RemoveLoadedScene");
}
