/*
 * Checks the promises that the test stage makes to other tests: which logged exceptions it
 * collects, that it fails on those nobody looked at, and how it waits for background work.
 * Exceptions are logged on pool threads on purpose, because they must still reach the stage from
 * which the work was started. Reading the exception logs counts as looking at them, and this
 * decides whether Dispose passes or throws.
 */
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit;
using Xunit.Sdk;

namespace TeloVarin.Platform.Tests.Kit;

public sealed class TestStageTests
{
    /// <summary>Starts pool work from its first frame, as loaders and decoders do.</summary>
    private sealed class StartsPoolWork : Behaviour
    {
        public Task? Work;

        /// <summary>
        /// Starts the work once and keeps the task, so later frames add no second exception and the
        /// test can await it.
        /// </summary>
        protected override void Update() => Work ??= Task.Run(() => Log.Exception(new InvalidOperationException("from the pool")));
    }

    [Fact]
    public async Task Exceptions_on_pool_threads_belong_to_the_stage_whose_test_or_frames_started_the_work()
    {
        var stage = new TestStage();
        var worker = stage.Add<StartsPoolWork>();
        // Update runs only in a step; without it Work would still be null at the await.
        stage.Step();
        await worker.Work!;
        await Task.Run(() => Log.Exception(new ArgumentException("started by the test")));

        // A stage of another test, on its own flow, keeps its exceptions to itself.
        var elsewhere = await Task.Run(async () =>
        {
            using var other = new TestStage();
            other.Step();
            await Task.Run(() => Log.Exception(new FormatException("another test's")));
            return other.LogsOf(LogKind.Exception).Select(m => m.Text).ToArray();
        });

        // The order is fixed because the first task was awaited before the second was started.
        Assert.Equal(["InvalidOperationException: from the pool", "ArgumentException: started by the test"], stage.LogsOf(LogKind.Exception).Select(m => m.Text));
        Assert.Equal(["FormatException: another test's"], elsewhere);
        stage.Dispose();
    }

    [Fact]
    public async Task Disposing_fails_on_an_exception_the_test_never_looked_at()
    {
        var unseen = new TestStage();
        await Task.Run(() => Log.Exception(new InvalidOperationException("unnoticed")));
        var failure = Assert.ThrowsAny<XunitException>(unseen.Dispose);
        Assert.Contains("unnoticed", failure.Message);

        var seen = new TestStage();
        Log.Exception(new InvalidOperationException("expected"));
        // This read is what lets the Dispose below pass.
        Assert.Single(seen.LogsOf(LogKind.Exception));
        seen.Dispose();
    }

    [Fact]
    public void Stepping_until_work_is_done_waits_for_other_threads_and_gives_up_after_its_patience()
    {
        using var stage = new TestStage();
        var done = false;
        _ = Task.Run(async () =>
        {
            await Task.Delay(30);
            // The flag changes only when the engine runs the posted callback, so the wait has to
            // keep stepping.
            stage.Engine.Post(() => done = true);
        });

        stage.StepUntilWorkDone(() => done, "the pool work");
        // Taken before the second wait, whose own frames would otherwise be counted too.
        var framesRun = stage.Engine.Time.FrameCount;

        var failure = Assert.ThrowsAny<XunitException>(() => stage.StepUntilWorkDone(() => false, "nothing", TimeSpan.FromMilliseconds(20)));
        Assert.Contains("nothing", failure.Message);
        Assert.True(framesRun > 0);
    }
}
