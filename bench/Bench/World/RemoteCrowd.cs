using System.Numerics;
using NetAPI.NetMessage;
using TeloVarin.Client.Network;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.World;

/// <summary>
/// The main scene's remote players on a fake clock: the player and its avatar templates as the scene
/// builds them, the registry with its template, and a number of joined players fed records by hand.
/// No loader runs, so the map id is the loader's "none" (-1) and records carry it.
/// </summary>
internal sealed class RemoteCrowd
{
    public RemoteCrowd(int players, double frameSeconds)
    {
        FrameSeconds = frameSeconds;
        Clock = new FakeClock();
        Engine = new Engine(Clock);
        Engine.MakeCurrent();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        PlayerBuilder.Create(cameraObject.Scene, camera);
        var managerObject = new SceneObject("NetworkPlayerManager");
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<NetworkPlayerManager>();
        manager.networkPlayerParent = new SceneObject("NetworkPlayers").Transform;
        manager.networkPlayerPrefab = RemotePlayerTemplate.Create(managerObject.Transform);
        managerObject.SetActive(true);
        Tick(2);
        for (int i = 0; i < players; i++)
        {
            Ids.Add("user" + i.ToString("D4"));
            NetworkPlayerManager.AddNetworkPlayer(Ids[i], 1 + (i % 6), "访客" + i);
        }

        Tick(2);
    }

    public FakeClock Clock { get; }

    public Engine Engine { get; }

    public double FrameSeconds { get; }

    public List<string> Ids { get; } = [];

    public double Now => Clock.Now.TotalSeconds;

    public static Sprite.Instance Record(string id, Vector3 position, Quaternion rotation, float forward) => new()
    {
        playerID = id,
        currentMapID = -1,
        oldMapID = -1,
        aciton = -1,
        playerForward = forward,
        playerPosition = position,
        playerRotation = rotation,
    };

    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.AdvanceSeconds(FrameSeconds);
            Engine.Tick();
        }
    }
}
