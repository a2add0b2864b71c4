/*
 * Checks that an Engine carries its own set of systems, that an application can place its own
 * among them, and that components stay bound to the engine they were made in. Engines are built on
 * a FakeClock, so time moves only when a test advances it. Systems are reached through the static
 * Of accessors or through Get by type, both of which take the engine explicitly, while Enter sets
 * the engine that new scene objects join.
 */
using System.Numerics;
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Physics;
using TeloVarin.Platform.Rendering;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Tweening;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.Runtime;

public sealed class EngineSystemsTests
{
    private sealed class Probe
    {
        public readonly List<string> Seen = [];
    }

    /// <summary>
    /// The text only labels the row; the delegate is what gets tested. A new platform system with
    /// an Of accessor needs a row here to be covered.
    /// </summary>
    public static TheoryData<string, Func<Engine, object>> Accessors => new()
    {
        { "input", InputSystem.Of },
        { "interface", UIContext.Of },
        { "physics", PhysicsScene.Of },
        { "tweens", Tweens.Of },
        { "render world", RenderWorld.Of },
        { "audio", AudioSystem.Of },
        { "audio room", AudioRoomHost.Of },
        { "http", HttpService.Of },
    };

    [Theory]
    [MemberData(nameof(Accessors))]
    public void Each_engine_has_its_own_system_from_the_start(string what, Func<Engine, object> of)
    {
        _ = what;
        var first = new Engine(new FakeClock());
        var second = new Engine(new FakeClock());

        // No Enter and no Tick comes first, so the system must exist once the constructor has
        // returned. The next two checks rule out an accessor that makes a new system per call, or
        // one that shares a system between engines.
        Assert.Contains(of(first), first.Systems.All);
        Assert.Same(of(first), of(first));
        Assert.NotSame(of(first), of(second));
    }

    [Fact]
    public void Application_systems_run_where_their_order_puts_them_among_the_platform_ones()
    {
        var clock = new FakeClock();
        var keys = new ScriptedInputSource();
        // Declared before it is built because the callbacks below capture it. They run only during
        // Tick, when the variable has been assigned; reading it while the constructor runs would
        // find null.
        Engine engine = null!;
        engine = new Engine(clock, addSystems: systems => systems.Add(new Probe())
            .RunsIn(FramePhase.Input, PlatformSystems.InputSampleOrder - 1, p => p.Seen.Add($"before sampling: {engine.Get<InputState>().GetKey(Key.Space)}"))
            .RunsIn(FramePhase.Input, PlatformSystems.InputSampleOrder + 1, p => p.Seen.Add($"after sampling: {engine.Get<InputState>().GetKey(Key.Space)}")));
        InputSystem.Attach(engine, keys);
        // The key goes down before the frame begins, yet InputState reports it only once sampling
        // has run. The orders one below and one above InputSampleOrder see the two sides of that
        // moment.
        keys.KeyDown(Key.Space);

        engine.Tick();

        Assert.Equal(["before sampling: False", "after sampling: True"], engine.Get<Probe>().Seen);
    }

    [Fact]
    public void A_system_is_added_once_and_a_missing_one_is_named()
    {
        var engine = new Engine(new FakeClock());

        // The engine already holds an AudioSystem from its construction, so a second one of the
        // same type is refused.
        Assert.Throws<InvalidOperationException>(() => engine.Systems.Add(new AudioSystem()));
        var missing = Assert.Throws<InvalidOperationException>(() => engine.Get<Probe>());
        Assert.Contains(nameof(Probe), missing.Message);
        Assert.False(engine.Systems.TryGet<Probe>(out _));
    }

    [Fact]
    public void Components_use_their_own_engine_while_another_is_current()
    {
        var homeClock = new FakeClock();
        var home = new Engine(homeClock);
        var other = new Engine(new FakeClock());
        SceneObject thing;
        CharacterController controller;
        using (home.Enter())
        {
            thing = new SceneObject("Thing");
            // Kept inactive while the components are added, so that they become active only later,
            // when the other engine is current. That is the moment at which a lookup through the
            // current engine would pick the wrong one.
            thing.SetActive(false);
            controller = thing.AddComponent<CharacterController>();
            thing.AddComponent<Canvas>();
            thing.AddComponent<Animator>();
        }

        for (var i = 0; i < 2; i++)
        {
            homeClock.AdvanceSeconds(0.02);
            home.Tick();
        }

        using (other.Enter())
        {
            thing.SetActive(true);
            controller.Move(new Vector3(1, 0, 0));
        }

        Assert.Same(home, controller.Engine);
        Assert.Equal((1, 0), (PhysicsScene.Of(home).ColliderCount, PhysicsScene.Of(other).ColliderCount));
        Assert.Equal((1, 0), (UIContext.Of(home).Canvases.Count, UIContext.Of(other).Canvases.Count));
        Assert.Equal((1, 0), (home.Get<AnimatorSystem>().Count, other.Get<AnimatorSystem>().Count));
        // A move of 1 unit over home's 0.02 s frame gives 50 units per second. The other engine
        // was never ticked, so its frame time could not give this number.
        Assert.Equal(50f, controller.Velocity.X, 3);
    }
}
