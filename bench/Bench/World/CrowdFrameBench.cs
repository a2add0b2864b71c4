using BenchmarkDotNet.Attributes;
using TeloVarin.Client.Network;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Bench.World;

/// <summary>One 60 Hz frame with the crowd aid's walkers: their 5 Hz records, every blend, tag and pose.</summary>
[MemoryDiagnoser]
public class CrowdFrameBench
{
    private RemoteCrowd _scene = null!;

    [Params(50, 200, 500)]
    public int Walkers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _scene = new RemoteCrowd(0, 1.0 / 60);
        var crowd = new SceneObject("Crowd").AddComponent<CrowdSimulator>();
        crowd.count = Walkers;
        _scene.Tick(2);
        crowd.Arrive();
        _scene.Tick(30);
    }

    [Benchmark]
    public void Frame() => _scene.Tick();
}
