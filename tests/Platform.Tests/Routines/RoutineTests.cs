/*
 * Checks in which frame a routine resumes, in what order, and how it ends, on a test stage whose
 * frames last 0.02 s. A test writes a local iterator, starts it on a Host component and steps the
 * stage, and the iterator notes what happened and often the frame number. StartRoutine runs the
 * body up to its first yield before it returns, which is frame 0 on a fresh stage, so waits are
 * counted from there. xUnit builds a new instance per test, so _stage and _log are not shared
 * between tests.
 */
using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestStage _stage = new(frameSeconds: 0.02);
    private readonly List<string> _log = new();

    public void Dispose() => _stage.Dispose();

    private sealed class Host : Behaviour;

    private Host MakeHost(string name = "Host") => _stage.Add<Host>(name);

    /// <summary>
    /// The expected frame is the wait divided by the time one frame adds. At scale 1, 0.2 s / 0.02
    /// s gives frame 10; at scale 0.5 a frame adds only 0.01 s of scaled time, so the same wait
    /// takes 20, while the real-time wait ignores the scale and stays at 10. A zero wait still
    /// costs one frame.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait, time scale, frame in which the routine goes on (frames are 0.02 s)
        { "null", 1f, 1 },
        { "seconds 0.2", 1f, 10 },
        { "seconds 0.2", 0.5f, 20 },
        { "real 0.2", 0.5f, 10 },
        { "seconds 0", 1f, 1 },
        { "until frame 5", 1f, 5 },
        { "while frame < 3", 1f, 3 },
        { "other object", 1f, 1 },
    };

    /// <summary>
    /// Turns the row's text into the object to yield. "other object" has no arm of its own and
    /// falls to the default, which yields a plain string to show that an unknown object waits one
    /// frame, just as null does.
    /// </summary>
    private static object? Make(string wait) => wait switch
    {
        "null" => null,
        "seconds 0.2" => new WaitSeconds(0.2f),
        "seconds 0" => new WaitSeconds(0f),
        "real 0.2" => new WaitRealSeconds(0.2f),
        "until frame 5" => new WaitUntil(() => Time.FrameCount >= 5),
        "while frame < 3" => new WaitWhile(() => Time.FrameCount < 3),
        _ => "anything else waits a frame",
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_its_frame(string wait, float scale, int expectedFrame)
    {
        Time.Scale = scale;
        // Stays -1 if the routine never resumes, so a lost wait cannot pass for a frame number.
        // The 30 steps below leave room for the longest row, 20 frames.
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return Make(wait);
            resumedAt = Time.FrameCount;
        }

        MakeHost().StartRoutine(Body());
        _stage.Step(30);

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        _stage.Engine.Hooks.Add(FramePhase.Late, () => _log.Add($"late {Time.FrameCount}"));
        IEnumerator Body()
        {
            yield return null;
            _log.Add($"frame {Time.FrameCount}");
            yield return WaitEndOfFrame.Instance;
            _log.Add($"end {Time.FrameCount}");
            // Yielded while the end of frame 1 is being handled, this wait must move on to frame
            // 2. If it were served in the same pass, a loop over it would never let the frame
            // finish.
            yield return WaitEndOfFrame.Instance;
            _log.Add($"end {Time.FrameCount}");
        }

        MakeHost().StartRoutine(Body());
        _stage.Step(2);

        Assert.Equal(new[] { "frame 1", "late 1", "end 1", "late 2", "end 2" }, _log);
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_cached_wait_can_be_reused()
    {
        // One instance serves the whole loop. 0.1 s is 5 frames, and ticks at 5, 10 and 15 show
        // that the delay is counted anew from each yield; a deadline kept from the first use would
        // already have passed at the second.
        var every = new WaitSeconds(0.1f);
        IEnumerator Body()
        {
            _log.Add($"began {Time.FrameCount}");
            while (true)
            {
                yield return every;
                _log.Add($"tick {Time.FrameCount}");
            }
        }

        MakeHost().StartRoutine(Body());
        Assert.Equal(new[] { "began 0" }, _log);
        _stage.Step(15);
        Assert.Equal(new[] { "began 0", "tick 5", "tick 10", "tick 15" }, _log);
    }

    [Fact]
    public void Waiting_on_another_routine_goes_on_as_soon_as_it_ends_however_it_ends()
    {
        var host = MakeHost();
        IEnumerator Child(int frames, string name)
        {
            for (var i = 0; i < frames; i++)
                yield return null;
            _log.Add($"{name} done {Time.FrameCount}");
        }

        IEnumerator Parent()
        {
            // The child yields in frames 0, 1 and 2 and ends in frame 3, and the parent goes on in
            // that same frame. The nested child then starts in frame 3 and ends in frame 5, so no
            // frame is lost at either handover.
            yield return host.StartRoutine(Child(3, "child"));
            _log.Add($"parent after child {Time.FrameCount}");
            yield return Child(2, "nested"); // an iterator yielded directly runs as a routine too
            _log.Add($"parent after nested {Time.FrameCount}");
        }

        var parent = host.StartRoutine(Parent());
        _stage.Step(6);
        Assert.Equal(new[] { "child done 3", "parent after child 3", "nested done 5", "parent after nested 5" }, _log);
        Assert.True(parent.IsDone);
        Assert.False(parent.WasStopped);

        _log.Clear();
        var endless = host.StartRoutine(Child(1000, "endless"));
        IEnumerator Waiter()
        {
            yield return endless;
            _log.Add($"waiter {Time.FrameCount}");
        }

        host.StartRoutine(Waiter());
        _stage.Step(2);
        // Stopping counts as an end for whoever waits. The check follows without another step, so
        // the waiter must resume inside this call, in frame 8 (6 frames before, 2 since). The
        // stopped child never reaches its own "done" line.
        host.StopRoutine(endless);
        Assert.Equal(new[] { "waiter 8" }, _log);
    }

    [Fact]
    public void Routines_end_with_their_owner_destroyed_or_deactivated_but_not_disabled()
    {
        var finallyRan = new List<string>();
        IEnumerator Forever(string name)
        {
            // The finally block of a suspended iterator runs only when the iterator is disposed,
            // so finallyRan shows that ending a routine from outside also disposes its body.
            try
            {
                while (true)
                    yield return null;
            }
            finally
            {
                finallyRan.Add(name);
            }
        }

        var disabled = MakeHost("Disabled");
        var deactivated = MakeHost("Deactivated");
        var destroyed = MakeHost("Destroyed");
        var r1 = disabled.StartRoutine(Forever("disabled"));
        var r2 = deactivated.StartRoutine(Forever("deactivated"));
        var r3 = destroyed.StartRoutine(Forever("destroyed"));
        _stage.Step();

        // Three ways to take a host out of play: a disabled component keeps its routine, while
        // deactivating or destroying the scene object ends it and marks it as stopped. The step
        // that follows gives the destruction time to take effect.
        disabled.Enabled = false;
        deactivated.SceneObject.SetActive(false);
        EngineObject.Destroy(destroyed.SceneObject);
        _stage.Step();

        Assert.True(r1.IsRunning);
        Assert.True(r2.IsDone && r2.WasStopped);
        Assert.True(r3.IsDone && r3.WasStopped);
        Assert.Equal(new[] { "deactivated", "destroyed" }, finallyRan);

        deactivated.SceneObject.SetActive(false);
        // Starting on an inactive object does not throw: the caller gets a routine that is already
        // done, and one error is logged.
        var refused = deactivated.StartRoutine(Forever("refused"));
        Assert.True(refused.IsDone);
        Assert.Single(_stage.LogsOf(LogKind.Error));
    }

    [Fact]
    public void Stopping_one_or_all_and_stopping_from_inside()
    {
        var host = MakeHost();
        var count = 0;
        IEnumerator Counter()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }

        Routine? self = null;
        IEnumerator StopsItself()
        {
            // This yield is needed: the body runs inside StartRoutine up to here, and self is
            // assigned only after that call returns. Without it, StopRoutine would be handed null.
            yield return null;
            host.StopRoutine(self);
            _log.Add("after own stop"); // runs to the next yield, then never again
            yield return null;
            _log.Add("never");
        }

        var a = host.StartRoutine(Counter());
        host.StartRoutine(Counter());
        self = host.StartRoutine(StopsItself());
        host.StopRoutine(a);
        _stage.Step(3);
        Assert.Equal(1 + 4, count); // a ran once; the other once at start and 3 frames
        Assert.Equal(new[] { "after own stop" }, _log);

        // The second counter is the one still running, so three more frames would bring count to 8
        // if it were missed.
        host.StopAllRoutines();
        _stage.Step(3);
        Assert.Equal(5, count);
    }

    [Fact]
    public void Sleepers_wake_in_deadline_order_and_stopped_ones_never_do()
    {
        var host = MakeHost();
        var woke = new List<int>();
        IEnumerator Sleep(int id, float seconds)
        {
            yield return new WaitSeconds(seconds);
            woke.Add(id);
        }

        var sleepers = new List<Routine>();
        // Ids start in ascending order but get falling delays: id 0 sleeps 1.599 s and id 599
        // sleeps 1 s. Waking in start order would therefore give the exact reverse of what is
        // expected.
        for (var i = 0; i < 600; i++)
            sleepers.Add(host.StartRoutine(Sleep(i, 1f + (599 - i) * 0.001f)));
        for (var i = 0; i < 600; i++)
            if (i % 6 != 0)
                host.StopRoutine(sleepers[i]); // enough stopped entries to make the queue rebuild itself

        _stage.StepSeconds(2);

        // The 100 survivors are the multiples of 6, from 594 down to 0. Their deadlines lie 0.006
        // s apart, closer than one 0.02 s frame, so several wake in the same frame and must still
        // come out by deadline.
        var expected = Enumerable.Range(0, 600).Where(i => i % 6 == 0).Reverse().ToArray();
        Assert.Equal(expected, woke);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_while_others_go_on()
    {
        var host = MakeHost();
        var ticks = 0;
        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine fails");
        }

        IEnumerator Ticks()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var failing = host.StartRoutine(Fails());
        host.StartRoutine(Ticks());
        // The failure comes in frame 1 and must not escape from Step. The ticker counts once at
        // its start and once in each of the 3 frames, which makes 4.
        _stage.Step(3);

        Assert.True(failing.IsDone);
        Assert.Equal(4, ticks);
        Assert.Contains("routine fails", Assert.Single(_stage.LogsOf(LogKind.Exception)).Text);
    }
}
