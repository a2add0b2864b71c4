/*
 * Pins down the order of work inside a frame and what happens when that work fails, re-enters the
 * loop or comes from another thread. Hooks, behaviours and routines write to the static Journal,
 * and a test compares its entries with the expected sequence after stepping the stage. Exceptions
 * thrown by hooks, posted actions or updates are expected in the stage's log and not at the caller
 * of Step.
 */
using System.Collections;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Routines;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Tests.Objects;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.Runtime;

public sealed class FrameLoopTests : IDisposable
{
    private readonly TestStage _stage = new();

    /// <summary>
    /// Journal is static and outlives a test instance, so entries left by an earlier test must be
    /// cleared before this one writes.
    /// </summary>
    public FrameLoopTests() => Journal.Reset();

    public void Dispose() => _stage.Dispose();

    private sealed class PhaseProbe : Recorder
    {
        /// <summary>
        /// Alternates the two kinds of wait, so that once it is running, each frame holds one entry
        /// from the normal resume and one from the end of the frame.
        /// </summary>
        public IEnumerator Frames()
        {
            while (true)
            {
                yield return null;
                Journal.Write("routine.NextFrame");
                yield return WaitEndOfFrame.Instance;
                Journal.Write("routine.EndOfFrame");
            }
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var hooks = _stage.Engine.Hooks;
        foreach (var phase in Enum.GetValues<FramePhase>())
            hooks.Add(phase, () => Journal.Write($"hook.{phase}"));
        _stage.Engine.Post(() => Journal.Write("posted"));
        var probe = _stage.Add<PhaseProbe>("B");
        probe.StartRoutine(probe.Frames());
        // This warm-up frame takes in B's start and uses up the first posted action. The journal
        // is then cleared, and the action is posted again because a posted action runs only once.
        _stage.Step(); // B starts in this frame
        Journal.Reset();
        _stage.Engine.Post(() => Journal.Write("posted"));

        _stage.Step();

        // Posted actions run after the input hooks and before any fixed step. Routines resume
        // between Update and the AfterUpdate hooks, and end-of-frame waits resume after Render but
        // before the EndOfFrame hooks.
        Assert.Equal(new[]
        {
            "hook.Input", "posted", "B.FixedUpdate", "hook.FixedStep", "B.Update", "routine.NextFrame",
            "hook.AfterUpdate", "B.LateUpdate", "hook.Late", "hook.Render", "routine.EndOfFrame", "hook.EndOfFrame",
        }, Journal.Entries);
    }

    [Fact]
    public void Hooks_run_by_order_and_can_be_removed_while_running()
    {
        var hooks = _stage.Engine.Hooks;
        IDisposable? second = null;
        hooks.Add(FramePhase.Late, () => Journal.Write("late"), order: 10);
        hooks.Add(FramePhase.Late, () =>
        {
            Journal.Write("early");
            // Disposes a hook of the same phase while that phase is running. "removed" is never
            // written, not even in the first frame, so the removal counts for the pass already
            // under way. The variable is filled only after this lambda is registered, hence the
            // null check.
            second?.Dispose();
        }, order: -5);
        second = hooks.Add(FramePhase.Late, () => Journal.Write("removed"));
        // Fails in both frames and is logged both times: an exception neither removes the hook nor
        // keeps "late" from running.
        hooks.Add(FramePhase.Late, () => throw new InvalidOperationException("hook fails"));

        _stage.Step(2);

        Assert.Equal(new[] { "early", "late", "early", "late" }, Journal.Entries);
        Assert.Equal(2, _stage.LogsOf(LogKind.Exception).Length);
    }

    [Fact]
    public void Posted_actions_run_next_frame_in_posting_order_from_any_thread()
    {
        var engine = _stage.Engine;
        var order = new List<int>();
        // Starting and joining the threads one at a time fixes the posting order at 0, 1, 2 while
        // each post still comes from a different thread.
        var threads = Enumerable.Range(0, 3).Select(i => new Thread(() => engine.Post(() => order.Add(i)))).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
            thread.Join();
        }

        // The inner post happens while the queue is being run, so 99 waits for the second step.
        // Were it taken in the same pass, an action that posts itself again would hold the frame
        // forever.
        engine.Post(() => engine.Post(() => order.Add(99)));
        engine.Post(() => throw new InvalidOperationException("posted fails"));
        engine.Post(() => order.Add(3));
        Assert.Empty(order);

        _stage.Step();
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
        _stage.Step();
        Assert.Equal(new[] { 0, 1, 2, 3, 99 }, order);
        Assert.Single(_stage.LogsOf(LogKind.Exception));
    }

    [Fact]
    public void Each_thread_sees_its_own_engine()
    {
        Engine? seenByOther = null;
        var other = new Thread(() =>
        {
            // Creating a stage here makes its engine current for this thread only; the checks
            // below confirm that the test's own thread still sees its own engine and cannot find
            // the other's object.
            using var stage = new TestStage();
            stage.Create("OtherThread");
            seenByOther = Engine.Current;
        });
        other.Start();
        other.Join();

        Assert.NotNull(seenByOther);
        Assert.NotSame(seenByOther, _stage.Engine);
        Assert.Same(_stage.Engine, Engine.Current);
        Assert.Null(SceneObject.Find("OtherThread"));
    }

    [Fact]
    public void A_frame_cannot_be_run_from_inside_a_frame()
    {
        var a = _stage.Add<Recorder>("A");
        a.OnUpdate = _ => _stage.Engine.Tick();

        _stage.Step(2);

        Assert.Equal(2, Time.FrameCount);
        var refused = _stage.LogsOf(LogKind.Exception);
        Assert.Equal(2, refused.Length); // once per outer frame, and the outer frames went on
        Assert.All(refused, m => Assert.Contains("inside a frame", m.Text));
    }

    [Fact]
    public void A_split_frame_is_finished_before_the_next_one_begins()
    {
        var engine = _stage.Engine;
        engine.Hooks.Add(FramePhase.Render, () => Journal.Write("render"));
        engine.Hooks.Add(FramePhase.EndOfFrame, () => Journal.Write("end"));
        var obj = _stage.Create("Doomed");

        engine.UpdateFrame();
        EngineObject.Destroy(obj);
        // The first frame was updated but not drawn. This call first closes it, which writes "end"
        // without "render", and then updates the second frame, which RenderFrame draws and ends.
        engine.UpdateFrame(); // no draw in between: the frame still ends, without drawing
        engine.RenderFrame();

        Assert.Equal(new[] { "end", "render", "end" }, Journal.Entries);
        Assert.True(obj.IsDestroyed);
    }
}
