using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.World;

/// <summary>A character controller's move and ray casts in a scene of 2,000 colliders.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int Colliders = 2000;

    private readonly List<MoverContact> _contacts = new();
    private PhysicsWorld _world = null!;
    private CapsuleMover _mover = null!;
    private Vector3 _center;
    private int _step;
    private (Vector3 origin, Vector3 dir)[] _rays = [];
    private int _ray;
    private Engine _engine = null!;
    private CharacterController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _world = new PhysicsWorld();
        _engine = new Engine(new FakeClock());
        _engine.MakeCurrent();
        Add(WorldShape.Box(new Vector3(0, -0.5f, 0), new Vector3(120, 0.5f, 120)), Vector3.Zero, new Vector3(240, 1, 240));
        for (var i = 1; i < Colliders; i++)
        {
            // Crates, pillars and benches over a 200 x 200 square, leaving a lane along z = 0 to walk.
            var c = new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 200 - 100);
            if (MathF.Abs(c.Z) < 3)
                c.Z += 6;
            var size = new Vector3(0.5f + random.NextSingle() * 2, 0.3f + random.NextSingle() * 3, 0.5f + random.NextSingle() * 2);
            c.Y = size.Y / 2;
            Add(WorldShape.Box(c, size / 2, Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 3)), c, size);
        }

        _mover = new CapsuleMover { Radius = 0.4f, Height = 1.8f, StepOffset = 0.3f };
        _center = new Vector3(0, 0.9f, 0);
        _rays = Enumerable.Range(0, 256).Select(_ =>
        {
            var o = new Vector3(random.NextSingle() * 200 - 100, 1.5f, random.NextSingle() * 200 - 100);
            var d = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -0.05f, random.NextSingle() - 0.5f));
            return (o, d);
        }).ToArray();

        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0, 0.9f, 0);
        _controller = player.AddComponent<CharacterController>();
        _controller.Radius = 0.4f;
        _controller.Height = 1.8f;
        _engine.Tick();
    }

    private void Add(WorldShape shape, Vector3 position, Vector3 size)
    {
        _world.Add(new ColliderProxy(shape));
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.Transform.Position = position;
        box.Transform.Rotation = shape.Rotation;
        box.Size = size;
    }

    /// <summary>One fixed step of a walking player: 5 units per second plus the fall, back and forth along a lane.</summary>
    [Benchmark]
    public CollisionFlags MoverStep()
    {
        var dir = (_step++ / 400) % 2 == 0 ? 1f : -1f;
        return _mover.Move(_world, ref _center, new Vector3(dir * 0.1f, -0.196f, 0.02f * MathF.Sin(_step * 0.05f)), _contacts);
    }

    /// <summary>The same through the component, on scene objects.</summary>
    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        _engine.MakeCurrent();
        var dir = (_step++ / 400) % 2 == 0 ? 1f : -1f;
        return _controller.Move(new Vector3(dir * 0.1f, -0.196f, 0.02f * MathF.Sin(_step * 0.05f)));
    }

    /// <summary>A physics step's sync of all 2,000 colliders to their (unchanged) transforms, then the move.</summary>
    [Benchmark]
    public CollisionFlags SyncAndControllerMove()
    {
        _engine.MakeCurrent();
        PhysicsScene.Of(_engine).SyncTransforms();
        var dir = (_step++ / 400) % 2 == 0 ? 1f : -1f;
        return _controller.Move(new Vector3(dir * 0.1f, -0.196f, 0.02f * MathF.Sin(_step * 0.05f)));
    }

    /// <summary>A 50-unit ray cast (nearest hit) from a random point.</summary>
    [Benchmark]
    public bool Raycast()
    {
        var (o, d) = _rays[_ray++ & 255];
        return _world.Raycast(o, d, out _, 50f);
    }

    /// <summary>An unbounded ray cast, crossing the whole grid when it misses.</summary>
    [Benchmark]
    public bool RaycastUnbounded()
    {
        var (o, d) = _rays[_ray++ & 255];
        return _world.Raycast(o, d with { Y = 0.02f }, out _);
    }
}
