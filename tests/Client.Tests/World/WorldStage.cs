/*
 * Assembles by hand the objects that world tests need, so they can run without loading the main
 * scene. The constructor takes its stage and context from a session rig, then adds the player,
 * avatar templates, loading cover, scene loader and player registry, and steps one frame. A test
 * writes package files, starts a load and steps until the loader is idle, then reads the results
 * from the public properties or counts log lines. Disposal runs in the opposite direction: remote
 * players first, then the remaining scene objects, and the session last.
 */
using TeloVarin.Client.Network;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Avatars;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.UI;
using TeloVarin.Client.Tests.Network;
using TeloVarin.Client.Tests.Session;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.World;

/// <summary>
/// The main scene's world part on a fake clock: the loader, the remote-player registry with its
/// template, the avatar templates, a player with a character controller and a signed-in id "me".
/// Package files are written by the test into the profile's packages folder.
/// </summary>
internal sealed class WorldStage : IDisposable
{
    public const string OwnId = "me";

    private readonly SessionRig _session;

    public WorldStage()
    {
        // A session hub whose server is never there: requests are attempted (and logged) but go nowhere.
        _session = new SessionRig(LoopbackServer.ClosedPort());
        Stage = _session.Stage;
        Context = _session.Context;
        _session.Hub.id = OwnId;
        _session.Hub.debug = true;
        // Writing a file does not create its folder, so WriteBroken depends on this one existing.
        Directory.CreateDirectory(PackagesFolder);

        var playerObject = Stage.Create("Player");
        Player = playerObject.AddComponent<PlayerController>();
        Player.controller = playerObject.AddComponent<CharacterController>();

        var avatarObject = Stage.Create("Avatar");
        var avatars = avatarObject.AddComponent<AvatarController>();
        for (int i = 1; i <= 3; i++)
        {
            var template = Stage.Create("Avatar" + i, avatarObject.Transform);
            var animator = template.AddComponent<Animator>();
            animator.Controller = AvatarParameters.CreateController();
            // The template is inactive before the descriptor is attached, so the descriptor gets
            // its animator before it can wake.
            template.SetActive(false);
            template.AddComponent<AvatarDescriptor>().avatarAnimator = animator;
            avatars.avatars.Add(template.GetComponent<AvatarDescriptor>()!);
        }

        var coverObject = Stage.Create("LoadingPanel");
        // The panel is put together while inactive, so both labels are assigned by the time
        // activation wakes it. Activating it earlier would let it wake with null labels.
        coverObject.SetActive(false);
        Cover = coverObject.AddComponent<LoadingPanel>();
        Cover.loadingText = Stage.Create("Text", coverObject.Transform).AddComponent<Label>();
        Cover.subText = Stage.Create("SubText", coverObject.Transform).AddComponent<Label>();
        coverObject.SetActive(true);

        var loaderObject = Stage.Create("SceneLoadManager");
        // Same order as the cover: the loader receives its context before it is activated.
        loaderObject.SetActive(false);
        Loader = loaderObject.AddComponent<SceneLoadManager>();
        Loader.context = Context;
        loaderObject.SetActive(true);

        var registryObject = Stage.Create("NetworkPlayerManager");
        // This object is already active when the registry is attached, so the parent and template
        // are filled in afterwards, but before the first frame is stepped.
        Registry = registryObject.AddComponent<NetworkPlayerManager>();
        Registry.networkPlayerParent = Stage.Create("NetworkPlayers").Transform;
        Registry.networkPlayerPrefab = PlayerTemplate();
        Stage.Step();
    }

    public TestStage Stage { get; }

    public ClientContext Context { get; }

    public SceneLoadManager Loader { get; }

    public NetworkPlayerManager Registry { get; }

    public PlayerController Player { get; }

    public LoadingPanel Cover { get; }

    public string PackagesFolder => Context.DataDirectories.PackagesDirectory;

    /// <summary>
    /// Builds the remote player that the registry uses as its prefab. It stays inactive, so the
    /// template itself does not act as a visitor. The label sits below a world-space canvas named
    /// IdDisplayName, the same layout that WorldBuilderTests checks on the main scene's player.
    /// </summary>
    private NetworkPlayerInstance PlayerTemplate()
    {
        var obj = Stage.Create("NetworkPlayer");
        obj.SetActive(false);
        var player = obj.AddComponent<NetworkPlayerInstance>();
        player.avatarSpace = Stage.Create("AvatarSpace", obj.Transform).Transform;
        var tag = Stage.Create(NetworkPlayerInstance.IdDisplayName, obj.Transform);
        tag.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        player.playerNameDisplay = Stage.Create("Name", tag.Transform).AddComponent<Label>();
        return player;
    }

    public string WritePackage(string name, float[]? spawnAt = null, bool withSpawn = true, params float[][] alternates) =>
        new PackageFolder(PackagesFolder).Write(name, spawnAt, withSpawn, alternates);

    /// <summary>
    /// Puts a four-byte file where a package is expected, for tests of a load that fails.
    /// </summary>
    public void WriteBroken(string name) => File.WriteAllBytes(Path.Combine(PackagesFolder, name), [1, 2, 3, 4]);

    /// <summary>Steps frames until the condition holds; package opening runs on a pool thread, so real time is allowed too.</summary>
    public void StepUntil(Func<bool> condition, string what) => Stage.StepUntilWorkDone(condition, what);

    /// <summary>Loads a package by key and steps until the loader is idle again.</summary>
    public void Load(string key, int altSpawn = -1)
    {
        SceneLoadManager.LoadTargetScene(key, altSpawn);
        StepUntil(() => !Loader.IsLoading, "the load of " + key);
    }

    /// <summary>
    /// Matches the whole log text, unlike CountContaining, which accepts the part anywhere in a
    /// line.
    /// </summary>
    public int Count(string logText) => Stage.Logs.Count(l => l.Text == logText);

    public int CountContaining(string part) => Stage.Logs.Count(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Counted from the log because the session's server is a closed port, so nothing arrives there
    /// that could be counted.
    /// </summary>
    public int ExitsSent => CountContaining("[Method-SendUserExitInfo]");

    public int JoinsSent => CountContaining("[Method-SendUserJoinInfo]");

    public void Dispose()
    {
        // The registry and destroy calls below take no engine argument, so this stage's engine is
        // made current first.
        Stage.Engine.MakeCurrent();
        NetworkPlayerManager.RemoveAllNetworkPlayer();
        // The array is a snapshot, since destroying roots while enumerating the live lists would
        // change them. Destroying one root may take others with it, hence the check that each is
        // still alive. The hub, saved-scene object and indicator are spared because the session is
        // only disposed afterwards.
        foreach (var root in Stage.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).ToArray())
            if (root.IsAlive() && root != _session.HubObject && root != _session.Saved.SceneObject && root != _session.Indicator)
                EngineObject.DestroyImmediate(root);
        _session.Dispose();
    }
}
