using System.Net;
using System.Net.Sockets;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Session;

/// <summary>
/// The session hub's two steady costs: a frame's worth of other users' poses through its routing table
/// to the remote players, and the frames of an idle hub between two connection checks.
/// </summary>
[MemoryDiagnoser]
public class SessionHubBench
{
    private const int PosesPerFrame = 1000;

    private readonly Sprite.Instance[] _poses = new Sprite.Instance[PosesPerFrame];
    private FakeClock _clock = null!;
    private Engine _engine = null!;
    private string _root = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        NetEventBus.CleanAllsubscribe();
        _clock = new FakeClock();
        _engine = new Engine(_clock);
        _engine.MakeCurrent();
        _root = Directory.CreateTempSubdirectory("hub-bench-").FullName;
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var context = ClientContext.ForTests(_engine, _root, ports: new ServerPorts(port, port, 0));

        new SceneObject("NetworkPlayerManager").AddComponent<NetworkPlayerManager>();
        var hubObject = new SceneObject("GameNet");
        hubObject.SetActive(false);
        var hub = hubObject.AddComponent<GameNet>();
        hub.Context = context;
        hubObject.SetActive(true);
        Tick(1);
        for (var i = 0; i < PosesPerFrame; i++)
        {
            _poses[i] = new Sprite.Instance
            {
                playerID = "user-" + i,
                currentMapID = 0,
                oldMapID = 0,
                playerPosition = new Vector3(i, 0, i),
                playerRotation = Quaternion.Identity,
                playerForward = 0.5f,
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameNet.NetAPI?.Close();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>1,000 pose records, as one frame's drain publishes them, each reaching the remote players.</summary>
    [Benchmark(OperationsPerInvoke = PosesPerFrame)]
    public void PoseRecordThroughTheTable()
    {
        foreach (var pose in _poses)
            NetEventBus.Publish(pose);
    }

    /// <summary>One frame of an idle hub: the watchdog and the sleeping check and pose routines.</summary>
    [Benchmark]
    public void IdleFrame() => Tick(1);

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.AdvanceSeconds(0.02);
            _engine.Tick();
        }
    }
}
