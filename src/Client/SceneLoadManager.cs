/*
 * Moves the client from one content scene to another as a frame-by-frame routine. Named requests
 * go through Request, which takes the loading lock, works out the map id and starts LoadRoutine.
 * That routine unloads the old scene and packages, opens the new package, loads its first scene
 * and lets Completion place the player before subscribers are told. Failures go through Fail,
 * which tries one fallback scene and then gives control back. A log-out marks the current LoadRun
 * as cancelled, and the routine checks that mark after its waits and cleans up through Abandon.
 */
using System.Collections;
using System.Numerics;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Scenes;

namespace TeloVarin.Client;

/// <summary>
/// The one way into a content scene: opens the scene's package, loads its first scene beside the main
/// scene, places the player and tells the rest of the client. Runs on the frame loop only.
/// </summary>
public sealed class SceneLoadManager : Behaviour
{
    public const string LoadingText = "正在加载场景";
    public const string MissingPackageText = "场景加载出错，未找到资源";
    public const string BrokenPackageText = "场景加载出错，请重试";
    public const float PauseSeconds = 0.3334f;
    public const float FailureSeconds = 2f;

    public static SceneLoadManager? instance;

    /// <summary>The packages folder and what content scenes may hold; set by the builder before wake.</summary>
    public ClientContext? context;

    /// <summary>
    /// A copy of the shared list, in which a name's position is its map id. The pictures and
    /// locations below are looked up by the same index, so the three lists must keep one order.
    /// </summary>
    public List<string> sceneNames = new(SceneConstants.SceneNames);

    /// <summary>The loading cover's picture per map id.</summary>
    public List<Texture?> sceneTexs = new();

    /// <summary>One object per map id; only the one of the scene being loaded is active.</summary>
    public List<SceneObject?> locations = new();

    /// <summary>
    /// Being empty or not is what decides whether there is a scene to unload and what
    /// HasContentScene reports.
    /// </summary>
    [NotCopied] private string currentScene = string.Empty;
    [NotCopied] private Scene? loadedScene;
    /// <summary>
    /// Set when a request is accepted, so it already names the new scene while the old one is still
    /// being unloaded.
    /// </summary>
    [NotCopied] private string loadedSceneName = string.Empty;
    [NotCopied] private ContentPackage? currentBundle;
    /// <summary>
    /// Index into sceneNames, or -1 before the first request and for a name that is not in the
    /// list.
    /// </summary>
    [NotCopied] private int currentSceneMapId = -1;
    [NotCopied] private bool loading;
    [NotCopied] private SpawnPoint? currentSpawn;
    /// <summary>
    /// Index into the spawn point's altSpawns; -1 asks for the default spawn.
    /// </summary>
    [NotCopied] private int spawnPointIndex = -1;
    /// <summary>
    /// The run that RemoveLoadedScene can cancel; null when no load is under way.
    /// </summary>
    [NotCopied] private LoadRun? running;

    /// <summary>
    /// Raised after the opening pause and before the old scene is unloaded, so subscribers can
    /// still reach its objects. The event is static and keeps its subscribers when the loader is
    /// destroyed, until they remove themselves.
    /// </summary>
    public static event Action? OnSceneLoadStart;

    /// <summary>
    /// Raised only after a successful load, with the player already placed. The map is null when
    /// the scene has no spawn point or the spawn point has no map.
    /// </summary>
    public static event Action<SceneMap?>? OnSceneLoadFinish;

    public static int MapId => instance?.currentSceneMapId ?? -1;

    /// <summary>
    /// The range check covers both -1 and a list shorter than the id. With the default names, map
    /// id 3 gives "初心岛" and -1 gives an empty string.
    /// </summary>
    public static string MapName => instance is { } loader && loader.currentSceneMapId >= 0 && loader.currentSceneMapId < loader.sceneNames.Count
        ? loader.sceneNames[loader.currentSceneMapId]
        : string.Empty;

    public static string LoadedSceneMap => instance?.loadedSceneName ?? string.Empty;

    public static SpawnPoint? CurrentSpawn => instance?.currentSpawn;

    /// <summary>A content scene is loaded (none at the login screen or after a log-out).</summary>
    public static bool HasContentScene => !string.IsNullOrEmpty(instance?.currentScene);

    /// <summary>A load is running; further requests are ignored.</summary>
    public bool IsLoading => loading;

    /// <summary>Path of the scene loaded from the current package; empty when none.</summary>
    public string CurrentScenePath => currentScene;

    public ContentPackage? CurrentBundle => currentBundle;

    public int SpawnPointIndex => spawnPointIndex;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // The check keeps a loader that is destroyed late from clearing the reference to a newer
        // one.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Requests a scene together with an alternate spawn. The index is written after LoadScene
    /// because Request resets it to -1; that is still in time, since Completion reads it only after
    /// the routine's opening pause.
    /// </summary>
    public static void LoadTargetScene(string abName, int altSpawn)
    {
        if (instance is not { } loader)
            return;
        // The index belongs to the request that carried it: an ignored request leaves the running load's alone.
        if (loader.LoadScene(abName))
            loader.spawnPointIndex = altSpawn;
    }

    /// <summary>Loads the scene and switches its spawn point's extra collider on once it is there.</summary>
    public void LoadSceneButton(string abName) => Request(abName, activateCollider: true, isFallback: false);

    public void ActiveCustomCollider() => currentSpawn?.customCollider?.SetActive(true);

    /// <summary>The load request; false when it was ignored because a load is running.</summary>
    public bool LoadScene(string abName) => Request(abName, activateCollider: false, isFallback: false);

    /// <summary>Starts the load routine straight on a package path, without the request's steps.</summary>
    public void LoadAssetBundle(string filePath) =>
        StartRoutine(LoadRoutine(new LoadRun(filePath, activateCollider: false, isFallback: false)));

    /// <summary>
    /// Appends "_N" to three base names by a fixed table; no clock is read. "HistoricSite" becomes
    /// "HistoricSite_N", while "HistoricSite_N" and "初心岛" pass through unchanged.
    /// </summary>
    public static string GetABNameByServerTime(string abName) => abName switch
    {
        "主场景" or "宣誓大厅" or "HistoricSite" => abName + "_N",
        _ => abName,
    };

    /// <summary>
    /// Does nothing without a player controller. "HistoricSite_N" gives 0.15, "初心岛" 0.55 and
    /// "主场景_N" 0.2.
    /// </summary>
    public static void SetControllerStepHeight(string sceneName)
    {
        if (PlayerController.instance?.controller is { } controller)
            controller.StepOffset = SceneConstants.StepOffsetFor(sceneName);
    }

    /// <summary>Unloads the content scene and its package (log-out); a load still running ends at its next step.</summary>
    public static void RemoveLoadedScene()
    {
        if (instance is not { } loader)
            return;
        // Cancelling only sets a mark. The routine is not stopped from here, because it has to
        // release the package it may be opening and the loading lock itself.
        if (loader.running is { } run)
            run.Cancelled = true;
        NetworkPlayerManager.RemoveAllNetworkPlayer();
        loader.StartRoutine(loader.UnloadRoutine());
    }

    private string PackagesDirectory => context?.DataDirectories.PackagesDirectory
        ?? throw new InvalidOperationException("the loader has no client context");

    /// <summary>
    /// Common entry of named loads. Returns false and changes nothing while a load holds the lock;
    /// otherwise it resets the spawn index, shows the cover and starts the routine.
    /// </summary>
    private bool Request(string abName, bool activateCollider, bool isFallback)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (loading)
            return false;
        loading = true;
        spawnPointIndex = -1;
        loadedSceneName = GetABNameByServerTime(abName);
        Log.Info("loadedSceneName : " + loadedSceneName);
        // "主场景" has become "主场景_N" by now and gives 0. An unknown name gives -1, which means a
        // cover without a picture, no active location and a run that is not listed.
        currentSceneMapId = sceneNames.IndexOf(loadedSceneName);
        int mapId = currentSceneMapId;
        LoadingPanel.ActiveLoadingPanel(mapId >= 0 && mapId < sceneTexs.Count ? sceneTexs[mapId] : null, null);
        LoadingPanel.SetLoadingText(LoadingText);
        PlayerController.instance?.UseEmote(-1);
        UIManager.instance?.DisableEmotePanel();
        foreach (var location in locations)
            location?.SetActive(false);
        if (mapId >= 0 && mapId < locations.Count)
            locations[mapId]?.SetActive(true);

        var run = new LoadRun(Path.Combine(PackagesDirectory, loadedSceneName), activateCollider, isFallback)
        {
            Listed = mapId >= 0,
        };
        StartRoutine(LoadRoutine(run));
        return true;
    }

    private IEnumerator LoadRoutine(LoadRun run)
    {
        // Stored before the first wait, so a log-out during the pause already finds a run to
        // cancel.
        running = run;
        NetworkPlayerManager.RemoveAllNetworkPlayer();
        if (!MettingManager.IsUserInMetting)
            GameNet.SpriteExit();
        yield return new WaitSeconds(PauseSeconds);
        if (run.Cancelled)
        {
            Abandon(run);
            yield break;
        }

        GameNet.SendingData = false;
        Log.Info("开始加载场景");
        Raise(OnSceneLoadStart, handler => handler());
        PlayerController.CanMove = false;

        // The scene is unloaded before the packages are closed below, since its objects may still
        // use what the package holds.
        if (currentScene.Length > 0)
        {
            yield return UnloadCurrentScene();
            currentScene = string.Empty;
        }

        yield return null;
        ContentPackage.UnloadAll();
        // UnloadAll has closed the package this field pointed to, so the reference is dropped to
        // keep later code from unloading it again.
        currentBundle = null;
        Log.Info("场景卸载完成");
        yield return null;
        if (run.Cancelled)
        {
            Abandon(run);
            yield break;
        }

        // A name outside the list fails here even if a file of that name exists. Both cases fall
        // back to the test scene, whereas a package that exists but cannot be used falls back to
        // HistoricSite.
        if (!run.Listed || !File.Exists(run.PackagePath))
        {
            yield return Fail(run, MissingPackageText, SceneConstants.TestScene);
            yield break;
        }

        Log.Info("开始加载场景包");
        var open = ContentPackage.OpenAsync(run.PackagePath, Engine);
        while (!open.IsDone)
        {
            ShowProgress(open.Progress);
            yield return null;
        }

        Log.Info("场景包加载完成");
        // Stored before the cancel check, because Abandon unloads the package through this field.
        currentBundle = open.Result;
        if (run.Cancelled)
        {
            Abandon(run);
            yield break;
        }

        if (currentBundle is null)
        {
            Log.Warning(open.Error?.Message ?? run.PackagePath);
            yield return Fail(run, BrokenPackageText, SceneConstants.HistoricSite);
            yield break;
        }

        Log.Info("开始读取资源包中的场景");
        // A package that opens but holds no scene is handled like a broken one, which also keeps
        // the index 0 below within range.
        if (currentBundle.ScenePaths.Count == 0)
        {
            yield return Fail(run, BrokenPackageText, SceneConstants.HistoricSite);
            yield break;
        }

        // Set before the load ends, so HasContentScene is already true while the scene is coming
        // in. The error branch below clears it again.
        currentScene = currentBundle.ScenePaths[0];
        var load = currentBundle.LoadSceneAsync(currentScene, Registry);
        load.AllowActivation = true;
        SceneMap? map = null;
        // Places the player as part of the load's completion and keeps the map for the finish
        // event. After a cancel or a failed load the player is not moved and the map stays null.
        load.Completed += done =>
        {
            if (done.Succeeded && !run.Cancelled)
                map = Completion(done.Scene!);
        };
        yield return null;
        while (!load.IsDone)
        {
            ShowProgress(load.Progress);
            yield return null;
        }

        if (run.Cancelled)
        {
            Abandon(run);
            yield break;
        }

        if (load.Error is { } error)
        {
            Log.Warning(error.Message);
            // No scene came in, so the path is cleared; otherwise the fallback run would try to
            // unload one.
            currentScene = string.Empty;
            yield return Fail(run, BrokenPackageText, SceneConstants.HistoricSite);
            yield break;
        }

        LoadingPanel.DisableLoadingPanel();
        GameNet.SendingData = true;
        Log.Info("场景加载完成");
        // Subscribers run while the player still cannot move; movement comes back further down,
        // once the step height suits the new scene.
        Raise(OnSceneLoadFinish, handler => handler(map));
        if (run.ActivateCollider)
            ActiveCustomCollider();
        GameNet.SpriteEnter();
        // The package's name, not its whole path: a folder name must not change the step height.
        SetControllerStepHeight(Path.GetFileName(run.PackagePath));
        PlayerController.CanMove = true;
        PlayerController.CanRotate = true;
        PlayerController.CanChangeFov = true;
        PlayerController.instance?.ResetPlayerAvatar();
        yield return null;

        GameNet.GetOnlineUserInfo();
        // The lock is released a frame after the player regains control, so a scene request made
        // in between is still ignored.
        loading = false;
        running = null;
        yield return WaitEndOfFrame.Instance;
    }

    private ContentTypeRegistry Registry => context?.ContentRegistry
        ?? throw new InvalidOperationException("the loader has no client context");

    /// <summary>Each subscriber on its own: one that throws must not leave the loader locked.</summary>
    private static void Raise<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null)
            return;
        foreach (T handler in handlers.GetInvocationList().Cast<T>())
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Shows the fraction as a percentage with one decimal: 0.256 appears as 25.6 percent.
    /// </summary>
    private static void ShowProgress(float progress)
    {
        LoadingPanel.SetLoadingProgress(progress);
        LoadingPanel.SetSubLoadingText(string.Format("{0:P1}", progress));
    }

    /// <summary>Finds the spawn point, places the player and makes the new scene active.</summary>
    private SceneMap? Completion(Scene scene)
    {
        var spawn = FindSpawnPoint(scene);
        // Overwritten even when nothing was found, so the spawn point of the previous scene is not
        // used for this one.
        currentSpawn = spawn;
        var (position, rotation) = SpawnPose(spawn, spawnPointIndex);
        if (PlayerController.instance is { } player)
        {
            player.RespawnPos = position;
            player.RespawnRot = rotation;
            player.Respawn();
        }

        loadedScene = scene;
        Engine.Scenes.SetActiveScene(scene);
        return spawn?.map;
    }

    /// <summary>
    /// Searches the root objects in order, inactive children included, and takes the first match;
    /// further spawn points are ignored.
    /// </summary>
    private static SpawnPoint? FindSpawnPoint(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentInChildren<SpawnPoint>(includeInactive: true) is { } found)
                return found;
        return null;
    }

    /// <summary>The alternate spawn when the index names one, else the spawn point, else the scene's origin.</summary>
    private static (Vector3, Quaternion) SpawnPose(SpawnPoint? spawn, int index)
    {
        if (spawn is null)
        {
            Log.Warning("场景中没有 SpawnPoint，玩家出生在场景原点");
            return (Vector3.Zero, Quaternion.Identity);
        }

        // -1 means that no alternate was asked for and gives no warning. With three alternates,
        // index 1 uses the second, while index 5 or an empty entry logs a warning and uses the
        // spawn point's own pose.
        if (index != -1)
        {
            if (index >= 0 && index < spawn.altSpawns.Count && spawn.altSpawns[index] is { } alt)
                return (alt.Position, alt.Rotation);
            Log.Warning($"备用出生点 {index} 不存在，使用默认出生点");
        }

        return (spawn.Transform.Position, spawn.Transform.Rotation);
    }

    /// <summary>
    /// Reports the error and, for a first failure, loads the fallback scene after a wait. The
    /// fallback's run is marked as such, so a second failure ends the chain.
    /// </summary>
    private IEnumerator Fail(LoadRun run, string text, string fallback)
    {
        MessageShow.ShowText(text, MessageIcon.Error);
        if (run.IsFallback)
        {
            // The fallback itself failed: give the user back control instead of trying yet another scene.
            GiveBack(run);
            yield break;
        }

        yield return new WaitSeconds(FailureSeconds);
        if (run.Cancelled)
        {
            Abandon(run);
            yield break;
        }

        // The lock must be open before Request is called, since Request refuses while a load is
        // running.
        loading = false;
        running = null;
        Request(fallback, activateCollider: true, isFallback: true);
    }

    /// <summary>
    /// Undoes what the routine switched off, so the user can move and send again even though no
    /// scene was loaded.
    /// </summary>
    private void GiveBack(LoadRun run)
    {
        LoadingPanel.DisableLoadingPanel();
        GameNet.SendingData = true;
        PlayerController.CanMove = true;
        PlayerController.CanRotate = true;
        PlayerController.CanChangeFov = true;
        End(run);
    }

    /// <summary>A log-out came during the load: drop what it opened, send nothing, unlock.</summary>
    private void Abandon(LoadRun run)
    {
        // UnloadRoutine may run alongside after a log-out. Both test this field and clear it after
        // unloading, so whichever comes second skips the package.
        if (currentBundle is { } bundle)
        {
            bundle.Unload();
            currentBundle = null;
        }

        currentScene = string.Empty;
        LoadingPanel.DisableLoadingPanel();
        End(run);
    }

    private void End(LoadRun run)
    {
        // The field is cleared only if it still holds this run, so a newer run stays open to
        // cancelling.
        if (running == run)
            running = null;
        loading = false;
    }

    private IEnumerator UnloadCurrentScene()
    {
        var scene = loadedScene;
        // Cleared before the wait, so a second routine that gets here meanwhile finds nothing to
        // unload and ends at once.
        loadedScene = null;
        if (scene is not { IsLoaded: true })
            yield break;
        var unload = Engine.Scenes.UnloadSceneAsync(scene);
        while (!unload.IsDone)
            yield return null;
    }

    /// <summary>
    /// Log-out counterpart of the load's unloading steps: first the scene, then its package, then
    /// the place markers of the map, with a frame between the stages.
    /// </summary>
    private IEnumerator UnloadRoutine()
    {
        if (currentScene.Length > 0)
        {
            yield return UnloadCurrentScene();
            currentScene = string.Empty;
        }

        yield return null;
        if (currentBundle is { } bundle)
        {
            bundle.Unload();
            currentBundle = null;
        }

        yield return null;
        MapSystem.instance?.ClearPlacePoints();
        yield return null;
    }

    private sealed class LoadRun(string packagePath, bool activateCollider, bool isFallback)
    {
        public string PackagePath { get; } = packagePath;
        public bool ActivateCollider { get; } = activateCollider;
        public bool IsFallback { get; } = isFallback;
        /// <summary>
        /// True unless Request finds the name missing from the list. A run started straight from a
        /// path by LoadAssetBundle keeps the default and depends only on the file being there.
        /// </summary>
        public bool Listed { get; init; } = true;
        /// <summary>
        /// Set by RemoveLoadedScene and read by the routine after its waits; it is never set back,
        /// as each load gets a new run.
        /// </summary>
        public bool Cancelled { get; set; }
    }
}
