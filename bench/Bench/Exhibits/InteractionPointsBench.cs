using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Client;
using TeloVarin.Client.Interact;
using TeloVarin.Client.Scenes;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Exhibits;

/// <summary>One frame of the main scene with 300 interaction points out of the player's range (at rest).</summary>
[MemoryDiagnoser]
public class InteractionPointsBench
{
    private readonly string _root = Directory.CreateTempSubdirectory("points-bench-").FullName;
    private FakeClock _clock = null!;
    private Engine _engine = null!;

    [Params(0, 300)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new Engine(_clock);
        _engine.MakeCurrent();
        var context = ClientContext.ForTests(_engine, _root);
        ClientScenes.Register(_engine, context);
        _engine.Scenes.LoadScene(MainScene.BuildIndex);
        Tick(3);
        for (var i = 0; i < Points; i++)
        {
            var obj = new SceneObject("Point" + i, _engine.Scenes.ActiveScene);
            obj.Transform.Position = new Vector3(40 + (i % 20 * 4), 0, 40 + (i / 20 * 4));
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.6f, 2, 1.6f);
            obj.AddComponent<InteractObject>();
            obj.AddComponent<InteractTest>();
        }

        Tick(3);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public void Frame() => Tick(1);

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.AdvanceSeconds(1 / 60.0);
            _engine.Tick();
        }
    }
}
