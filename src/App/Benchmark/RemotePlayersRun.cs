using System.Collections.Concurrent;
using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Simulation;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Scenes;
using zorv.tund.com.protocol;

namespace TeloVarin.App.Benchmark;

/// <summary>
/// The second benchmark run: a development server with bots walking the main content scene, one
/// raw-frame visitor among them whose received poses feed the remote players of a main scene built as
/// the client builds it, drawn over the built main content scene when there is one.
/// </summary>
internal sealed class RemotePlayersRun : IAsyncDisposable
{
    public const int Bots = 200;

    private readonly ConcurrentQueue<Sprite.Instance> _poses = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("telovarin-benchmark-").FullName;
    private DevServerHost? _server;
    private SimulatedUser? _observer;
    private IDisposable? _feed;

    public int PosesFed { get; private set; }

    /// <summary>Starts the server and its bots, signs the observer in and joins it to their map.</summary>
    public async Task StartAsync()
    {
        var codes = new ServerCodes();
        _server = await DevServerHost.StartAsync(BuiltContent.Apply(new DevServerOptions
        {
            TcpPort = 0, TestTcpPort = null, HttpPort = 0, DataFolder = _folder, KeepAccounts = false, Output = codes, Bots = Bots,
        })).ConfigureAwait(false);
        _observer = new SimulatedUser(99_000_000);
        _observer.FrameReceived += OnFrame;
        await _observer.ConnectAsync(_server.TcpPort).ConfigureAwait(false);
        await _observer.SignInAsync(codes.CodeForAsync, avatar: 1, "观察者").ConfigureAwait(false);
        await _observer.JoinAsync(0, new Vector3(0, 0, -40), Quaternion.Identity).ConfigureAwait(false);
    }

    /// <summary>
    /// Builds the main scene's part into <paramref name="scene"/>: a camera over the lawn, the player's
    /// templates and the remote players, fed every frame; returns the load of the content scene, if built.
    /// </summary>
    public SceneOperation? Build(Engine engine, Scene scene)
    {
        var camera = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 7, -36);
        camera.Transform.EulerAngles = new Vector3(22, 0, 0);
        camera.FarClipPlane = 200;
        // The player's camera follows the (absent) local player; the measured view is the camera above.
        var playerCamera = new SceneObject("Player Camera", scene).AddComponent<Camera>();
        playerCamera.Enabled = false;
        PlayerBuilder.Create(scene, playerCamera);
        var managerObject = new SceneObject("NetworkPlayerManager", scene);
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<NetworkPlayerManager>();
        manager.networkPlayerParent = new SceneObject("NetworkPlayers", scene).Transform;
        manager.networkPlayerPrefab = RemotePlayerTemplate.Create(managerObject.Transform);
        managerObject.SetActive(true);
        _feed = engine.Hooks.Add(FramePhase.AfterUpdate, Feed, -100);
        _joinWhenAwake = true;
        return LoadMainContent(scene);
    }

    private bool _joinWhenAwake;

    private static SceneOperation? LoadMainContent(Scene scene)
    {
        string path = Path.Combine(BuiltContent.PackagesFolder, SceneConstants.MainScene);
        if (!File.Exists(path))
        {
            var ground = MeshRenderer.CreatePrimitive(PrimitiveKind.Plane, "Ground");
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            new SceneObject("Sun", scene).AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
            return null;
        }

        var package = ContentPackage.Open(path);
        return package.LoadSceneAsync(package.ScenePaths[0], ContentComponents.Register(new ContentTypeRegistry()));
    }

    private void OnFrame(uint route, byte[] body)
    {
        if (route != 1001)
            return;
        var pose = SpriteLocResp.Parser.ParseFrom(body);
        _poses.Enqueue(new Sprite.Instance
        {
            playerID = pose.Uid,
            // No loader runs here: its map id is "none", and the records must name the same map.
            currentMapID = SceneLoadManagerNone,
            oldMapID = SceneLoadManagerNone,
            aciton = pose.Action,
            playerForward = pose.Forward,
            playerPosition = new Vector3(pose.Vec3[0], pose.Vec3[1], pose.Vec3[2]),
            playerRotation = new Quaternion(pose.Quaternion[0], pose.Quaternion[1], pose.Quaternion[2], pose.Quaternion[3]),
        });
    }

    private const int SceneLoadManagerNone = -1;

    private void Feed()
    {
        // The registry wakes with the scene: the bots join it on the first frame after.
        if (_joinWhenAwake && NetworkPlayerManager.instance is not null)
        {
            _joinWhenAwake = false;
            foreach (var bot in _server!.Bots)
                NetworkPlayerManager.AddNetworkPlayer(bot.UserId, bot.Avatar, BotNames.Of(bot.Index));
        }

        while (_poses.TryDequeue(out var pose))
        {
            NetworkPlayerManager.SetNetworkPlayerData(pose);
            PosesFed++;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _feed?.Dispose();
        if (_observer is not null)
            await _observer.DisposeAsync().ConfigureAwait(false);
        if (_server is not null)
            await _server.StopAsync().ConfigureAwait(false);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
