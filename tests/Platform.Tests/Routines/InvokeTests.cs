/*
 * Checks calls that a Behaviour schedules by method name: when they come, what stops them, and how
 * bad or failing ones are handled. The stage runs at 0.02 seconds per frame, so delays turn into
 * exact frame numbers, which Caller records.
 */
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Routines;

public sealed class InvokeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no stage or frame count is
    /// shared between tests.
    /// </summary>
    private readonly TestStage _stage = new(frameSeconds: 0.02);

    public void Dispose() => _stage.Dispose();

    private sealed class Caller : Behaviour
    {
        public readonly List<int> Calls = new();

        /// <summary>
        /// Found by name even though it is private.
        /// </summary>
        private void Ring() => Calls.Add(Time.FrameCount);

        public void Fail() => throw new InvalidOperationException("call fails");
    }

    [Fact]
    public void Delayed_and_repeated_calls_come_on_time_until_cancelled()
    {
        var caller = _stage.Add<Caller>();
        caller.Invoke("Ring", 0.1f);
        caller.InvokeRepeating("Ring", 0.2f, 0.1f);
        Assert.True(caller.IsInvoking("Ring"));

        _stage.Step(40);
        // The single call after 0.1 s falls in frame 5; the repeated ones start at 0.2 s, frame
        // 10, and come every 5 frames up to 40.
        Assert.Equal(new[] { 5, 10, 15, 20, 25, 30, 35, 40 }, caller.Calls);

        caller.CancelInvoke("Ring");
        Assert.False(caller.IsInvoking());
        _stage.Step(10);
        Assert.Equal(8, caller.Calls.Count);
    }

    [Fact]
    public void Calls_survive_disabling_stopping_routines_and_deactivation_but_not_destruction()
    {
        var caller = _stage.Add<Caller>();
        caller.InvokeRepeating("Ring", 0.02f, 0.02f);
        _stage.Step();

        caller.Enabled = false;
        caller.StopAllRoutines();
        caller.SceneObject.SetActive(false);
        _stage.Step(2);
        Assert.Equal(new[] { 1, 2, 3 }, caller.Calls);

        EngineObject.Destroy(caller.SceneObject);
        _stage.Step(3);
        Assert.Equal(4, caller.Calls.Count); // the object lives to the end of the frame it was destroyed in
        Assert.False(caller.IsInvoking());
    }

    [Fact]
    public void Bad_calls_are_refused_and_a_failing_call_is_logged()
    {
        var caller = _stage.Add<Caller>();
        // A wrong name fails when the call is scheduled, not a second later when it would be due.
        Assert.Throws<MissingMethodException>(() => caller.Invoke("NoSuchMethod", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => caller.InvokeRepeating("Ring", 1f, 0f));

        caller.InvokeRepeating(nameof(Caller.Fail), 0f, 0.02f);
        _stage.Step(2);
        Assert.Equal(2, _stage.LogsOf(Diagnostics.LogKind.Exception).Length);
        // An exception is logged on each run but does not end the repetition.
        Assert.True(caller.IsInvoking(nameof(Caller.Fail)));
    }
}
