/*
 * Measures one tick of a headless main scene, first bare and then with 300 trigger boxes carrying
 * interaction components, so the difference is what the points cost. Setup runs three ticks before
 * timing, which keeps the first frames of the new components out of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Bench.Support;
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
    private HeadlessMainScene _scene = null!;

    [Params(0, 300)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new HeadlessMainScene("points");
        for (var i = 0; i < Points; i++)
        {
            var obj = new SceneObject("Point" + i, _scene.Engine.Scenes.ActiveScene);
            // Lays the points out twenty to a row, 4 apart: point 25 lands at x = 40 + 5 × 4 = 60
            // and z = 40 + 1 × 4 = 44.
            obj.Transform.Position = new Vector3(40 + (i % 20 * 4), 0, 40 + (i / 20 * 4));
            var box = obj.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.6f, 2, 1.6f);
            obj.AddComponent<InteractObject>();
            obj.AddComponent<InteractTest>();
        }

        _scene.Tick(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Tick(1);
}
