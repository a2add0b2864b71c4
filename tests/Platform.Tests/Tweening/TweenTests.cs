/*
 * Tests the easing curves and a TweenRunner that is advanced by hand, without a stage or a frame
 * clock. Tweens read and write local variables through delegates, so a test can look at or change
 * the value between updates. Nothing moves until Update is called, apart from tweens ended through
 * Complete or Kill.
 */
using System.Numerics;
using TeloVarin.Platform.Tweening;

namespace TeloVarin.Platform.Tests.Tweening;

public class TweenTests
{
    private readonly TweenRunner _runner = new();

    private void Run(int frames, float dt = 0.1f)
    {
        // Scaled and unscaled time advance alike here; the test of unscaled tweens calls Update
        // itself to set them apart.
        for (var i = 0; i < frames; i++)
            _runner.Update(dt, dt);
    }

    /// <summary>
    /// The in-out curves mirror around the middle: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// InOutCubic at 0.75 is 1 − 4 × 0.25³ = 0.9375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    public void Easings_hit_their_known_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Delay_then_duration_then_one_completion_callback()
    {
        var value = 10f;
        var done = 0;
        _runner.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear).SetDelay(0.55f).OnComplete(() => done++);
        // Five frames make 0.5 s, just short of the 0.55 s delay.
        Run(5);
        Assert.Equal(10f, value); // still waiting
        value = 0f; // the start value is read when the delay ends
        // The delay ends in the middle of the first of these frames. Its remaining 0.05 s must
        // count towards the move, or the value would be 4 instead of 5.
        Run(3);
        Assert.Equal(5f, value, 3); // 0.25 s of 1 s towards 20
        Run(8);
        Assert.Equal(20f, value);
        Assert.Equal(1, done);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_kill_stops_where_it_is()
    {
        var a = Vector2.Zero;
        var b = 0f;
        var completed = new List<string>();
        var ta = _runner.To(() => a, v => a = v, new Vector2(10, 10), 2f).OnComplete(() => completed.Add("a"));
        var tb = _runner.To(() => b, v => b = v, 1f, 2f).SetEase(Ease.Linear).OnComplete(() => completed.Add("b"));
        Run(5);
        ta.Complete();
        tb.Kill();
        // Two more seconds would have finished both tweens, so b staying at 0.25, its value after
        // 0.5 of 2 s, shows that the kill held.
        Run(20);
        Assert.Equal(new Vector2(10, 10), a);
        Assert.Equal(0.25f, b, 4);
        Assert.Equal(["a"], completed);
        Assert.False(ta.IsActive);
        Assert.True(ta.IsComplete);
        Assert.False(tb.IsComplete);
        ta.Complete(); // a second complete does nothing
        Assert.Equal(["a"], completed);
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_still_lands_on_its_end()
    {
        var v = 3f;
        var t = _runner.To(() => v, x => v = x, 9f, 1f).SetDelay(5f);
        // No update has run and the 5 s delay is still pending, yet the end value must be written
        // at once.
        t.Complete();
        Assert.Equal(9f, v);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale_and_kill_by_target_finds_tweens()
    {
        var scaled = 0f;
        var unscaled = 0f;
        var target = new object();
        _runner.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear).SetTarget(target);
        _runner.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        _runner.Update(0f, 0.5f); // paused game
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        // With complete set, the killed tween is first put on its end value, so scaled jumps from
        // 0 to 1. The unscaled tween has no such target and remains the one counted below.
        Assert.Equal(1, _runner.Kill(target, complete: true));
        Assert.Equal(1f, scaled);
        Assert.Equal(1, _runner.Count);
    }

    [Fact]
    public void A_callback_may_start_a_new_tween()
    {
        var v = 0f;
        // The second tween is added while the runner is inside Update. It must get no time in that
        // same frame: its duration is a single frame, so it would already have brought v back to
        // 0.
        _runner.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => _runner.To(() => v, x => v = x, 0f, 0.1f));
        Run(1);
        Assert.Equal(1f, v);
        Assert.Equal(1, _runner.Count);
        Run(1);
        Assert.Equal(0f, v);
    }
}
