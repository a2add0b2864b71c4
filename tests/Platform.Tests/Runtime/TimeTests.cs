/*
 * Checks how scaled, unscaled and fixed-step time follow a clock that advances 0.05 s per frame.
 * The static Time members are read straight after stepping the stage, and FixedCounter shows what
 * a behaviour sees from inside its fixed steps. The frame is deliberately not a multiple of the
 * 0.02 s fixed step, so some frames owe two steps and others three.
 */
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Tests.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Runtime;

public sealed class TimeTests : IDisposable
{
    private readonly TestStage _stage = new(frameSeconds: 0.05);

    public void Dispose() => _stage.Dispose();

    private sealed class FixedCounter : Recorder
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.Delta;
        }
    }

    [Fact]
    public void Frame_values_follow_the_clock_exactly()
    {
        _stage.Step(4);

        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(0.2f, Time.Elapsed);
        Assert.Equal(0.05f, Time.Delta);
        Assert.Equal(0.2f, Time.UnscaledElapsed);
        Assert.Equal(0.2f, Time.RealSinceStartup);
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 8, 0, 0, TimeSpan.Zero).AddSeconds(0.2), Time.WallNow);
    }

    [Fact]
    public void Fixed_steps_catch_up_with_frame_time()
    {
        var counter = _stage.Add<FixedCounter>();
        _stage.Step(); // starts; fixed steps owed this frame run before the start
        _stage.Step(9);

        // 0.5 s of frames at 0.02 s per step: 25 steps, the first 2 before the counter started.
        Assert.Equal(23, counter.Steps);
        // Inside FixedUpdate, Time.Delta reads as the fixed step, not as the 0.05 s frame.
        Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Scale_zero_holds_scaled_time_and_fixed_steps_but_not_real_time()
    {
        var counter = _stage.Add<FixedCounter>();
        _stage.Step(2);
        var steps = counter.Steps;
        var elapsed = Time.Elapsed;

        Time.Scale = 0f;
        _stage.Step(10);

        Assert.Equal(steps, counter.Steps);
        Assert.Equal(elapsed, Time.Elapsed);
        Assert.Equal(0f, Time.Delta);
        // Two frames at scale 1 and ten at scale 0 still add up to 12 × 0.05 s of unscaled time.
        Assert.Equal(0.6f, Time.UnscaledElapsed, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Scale = -1f);
    }

    [Fact]
    public void The_stage_steps_to_a_point_of_its_timeline()
    {
        _stage.StepTo(0.12); // frames of 0.05 s: the first frame at or after 0.12 s is at 0.15 s
        Assert.Equal(3, Time.FrameCount);
        // The stage already stands at 0.15 s, so no further frame runs.
        _stage.StepTo(0.15);
        Assert.Equal(3, Time.FrameCount);
        _stage.StepTo(1);
        Assert.Equal(1f, Time.Elapsed, 5);
    }

    [Fact]
    public void A_long_stall_is_capped_for_scaled_time_only()
    {
        _stage.Clock.AdvanceSeconds(5);
        _stage.Engine.Tick();

        // The 5 s stall reaches scaled time as a third of a second, while unscaled time reports it
        // in full.
        Assert.Equal(1f / 3f, Time.Delta, 5);
        Assert.Equal(5f, Time.UnscaledDelta, 5);
    }
}
