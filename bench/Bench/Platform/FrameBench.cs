using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Bench.Platform;

/// <summary>
/// One frame of the engine with 10,000 active behaviours (1,000 of them moving their object and
/// reading a child's world position), 10,000 routines waiting on time and a few waiting frame by frame.
/// Goal: under 1 ms and no allocation per frame once warm.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine _engine = null!;
    private FakeClock _clock = null!;

    /// <summary>Without the routines, to see what the routine pass costs on its own.</summary>
    [Params(true, false)]
    public bool Routines { get; set; }

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;

        public IEnumerator WaitLong()
        {
            var wait = new WaitSeconds(1_000_000f);
            while (true)
                yield return wait;
        }
    }

    private sealed class Mover : Behaviour
    {
        public Transform Child = null!;
        public float Phase;
        public Vector3 Seen;

        protected override void Update()
        {
            Phase += Time.Delta;
            Transform.LocalPosition = new Vector3(MathF.Sin(Phase), 0f, MathF.Cos(Phase));
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Phase);
            Seen = Child.Position;
        }
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new FakeClock();
        _engine = new Engine(_clock);
        _engine.MakeCurrent();
        for (var i = 0; i < 9_000; i++)
        {
            var counter = new SceneObject($"Counter {i}").AddComponent<Counter>();
            if (Routines)
                counter.StartRoutine(counter.WaitLong());
        }

        for (var i = 0; i < 1_000; i++)
        {
            var obj = new SceneObject($"Mover {i}");
            var mover = obj.AddComponent<Mover>();
            mover.Child = new SceneObject("Child", obj.Transform).Transform;
            mover.Child.LocalPosition = new Vector3(0, 1, 1);
            mover.Phase = i;
            var counter = obj.AddComponent<Counter>();
            if (Routines)
                counter.StartRoutine(counter.WaitLong());
        }

        var ticker = new SceneObject("Ticker").AddComponent<Ticker>();
        for (var i = 0; i < 10; i++)
            ticker.StartRoutine(ticker.EveryFrame());

        // Warm up: start everything and let the lists settle.
        for (var i = 0; i < 120; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _clock.Advance(TimeSpan.FromTicks(166_667));
        _engine.Tick();
    }
}
