using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Bench.Support;
using TeloVarin.Client;
using TeloVarin.Client.Player;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Client.Scenes;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.World;

/// <summary>
/// The map's marker ring with 32 places around the avatar, one frame of it once built; and building a
/// map of 32 areas (markers, buttons, labels) with the clearing that precedes the next build.
/// </summary>
[MemoryDiagnoser]
public class MapRingBench
{
    private const int Places = 32;

    private HeadlessMainScene _main = null!;
    private MapSystem _map = null!;
    private SceneMap _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _main = new HeadlessMainScene("map", 0.02);
        AvatarController.LoadAvatar(0);
        _main.Tick(3);
        _scene = new SceneObject("Map").AddComponent<SceneMap>();
        for (var i = 0; i < Places; i++)
        {
            var angle = i * MathF.Tau / Places;
            var place = new SceneObject("地点" + i, _scene.Transform).Transform;
            place.Position = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * (5 + i);
            _scene.worldPoints.Add(place);
            _scene.worldTeleportPoints.Add(place);
            _scene.pinAnchors.Add(new Vector2(0.5f + MathF.Sin(angle) * 0.4f, 0.5f + MathF.Cos(angle) * 0.4f));
            _scene.pinNames.Add("地点" + i);
            _scene.areaInfos.Add("第" + i + "个地点");
        }

        _map = MapSystem.instance!;
        _map.AddPlacePoints(_scene);
        _main.Tick(10);
        // the ring's full path needs the avatar and markers in view
        if (AvatarController.CurrentAvatar is null || _map.placePoints.Values.Count(m => m.ActiveSelf) < Places / 4)
            throw new InvalidOperationException("the ring has no avatar or no marker in view");
    }

    [GlobalCleanup]
    public void Cleanup() => _main.Dispose();

    [Benchmark]
    public void RingFrame() => _map.UpdateRing();

    /// <summary>Includes one frame: the cleared objects go at its end, as after a scene load.</summary>
    [Benchmark]
    public void ClearAndBuild32Areas()
    {
        _map.ClearPlacePoints();
        _map.AddPlacePoints(_scene);
        _main.Tick(1);
    }

    [Benchmark]
    public void OneFrameWithoutBuild() => _main.Tick(1);
}
