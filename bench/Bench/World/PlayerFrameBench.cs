using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Client.Player;
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.World;

/// <summary>
/// The local player's per-frame work as the main scene builds it: one physics step walking on a floor
/// between walls, one frame of look with the third-person camera kept out of the walls, one step of the
/// camera following.
/// </summary>
[MemoryDiagnoser]
public class PlayerFrameBench
{
    private FakeClock _clock = null!;
    private Engine _engine = null!;
    private PlayerParts _parts = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new Engine(_clock);
        _engine.MakeCurrent();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        Box(new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (var i = 0; i < 200; i++)
            Box(new Vector3(-100 + i % 20 * 10, 2, -100 + i / 20 * 20 + 5), new Vector3(6, 4, 0.5f));
        _parts = PlayerBuilder.Create(cameraObject.Scene, camera);
        Tick(2);
        AvatarController.LoadAvatar(0);
        Tick(2);
        PlayerController.CanMove = true;
        PlayerController.CanRotate = true;
        _parts.MoveStick.input = new Vector2(0.3f, 1f);
        _parts.Look.inputAxis = new Vector2(4, 0.5f);
    }

    [Benchmark]
    public void PhysicsStep()
    {
        // turn now and then, so the walk keeps meeting walls and the avatar keeps turning
        _parts.MoveStick.input = (++_frame & 64) == 0 ? new Vector2(0.3f, 1f) : new Vector2(-1f, -0.2f);
        _parts.Player.PhysicsStep(0.02f);
    }

    [Benchmark]
    public void Look()
    {
        _parts.Look.inputAxis = new Vector2(4, (++_frame & 32) == 0 ? 0.5f : -0.5f);
        _parts.Player.Look();
    }

    [Benchmark]
    public void CameraFollow() => _parts.Camera.Follow();

    private void Tick(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.AdvanceSeconds(0.02);
            _engine.Tick();
        }
    }

    private static void Box(Vector3 centre, Vector3 size)
    {
        var obj = new SceneObject("Box");
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }
}
