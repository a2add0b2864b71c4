/*
 * Checks the static MainThreadQueue, whose queues are drained by a component on a scene object,
 * mostly on a stage that is stepped frame by frame. Actions are queued from this or another
 * thread, and nothing runs until a host exists and a frame is stepped. The queues and the instance
 * outlive a test, so the constructor removes any host left behind and Dispose drains before it
 * removes its own. For the same reason the class joins the collection that is not run in parallel.
 */
using System.Collections;
using NetAPI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.NetAPI;

[Collection(NetStaticsCollection.Name)]
public sealed class MainThreadQueueHostTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly List<string> _ran = new();

    /// <summary>
    /// Init keeps a host that already exists, so one left by an earlier test would be taken for
    /// this test's own.
    /// </summary>
    public MainThreadQueueHostTests() => RemoveHost();

    /// <summary>
    /// The order matters: queued actions wait until a host exists, the frames must run before that
    /// host is removed, and the stage goes last because the host is destroyed while it still
    /// stands.
    /// </summary>
    public void Dispose()
    {
        // Let whatever this test queued run here, not in the next test.
        MainThreadQueue.initMainThreadQueue(false);
        _stage.Step(2);
        RemoveHost();
        _stage.Dispose();
    }

    private static void RemoveHost()
    {
        if (MainThreadQueue.instance is { } host)
            EngineObject.DestroyImmediate(host.SceneObject);
        // Destroying the scene object must clear instance at once, not at the next frame.
        Assert.Null(MainThreadQueue.instance);
    }

    private static void FromOtherThread(Action queue)
    {
        // Start and Join together mean the actions are already queued when the method returns, so
        // the next Step can count on them.
        var thread = new Thread(() => queue());
        thread.Start();
        thread.Join();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Init_makes_one_host_kept_across_loads_and_hidden_unless_visible(bool visible)
    {
        MainThreadQueue.initMainThreadQueue(visible);
        var host = MainThreadQueue.instance;
        // The second call must find the first host and leave it in place.
        MainThreadQueue.initMainThreadQueue(visible);

        Assert.NotNull(host);
        Assert.Same(host, MainThreadQueue.instance);
        Assert.Equal("MainThreadExecuter", host.SceneObject.Name);
        Assert.Equal(!visible, host.SceneObject.Hidden);
        Assert.Same(_stage.Engine.Scenes.KeptScene, host.SceneObject.Scene);
    }

    [Fact]
    public void Init_without_a_frame_loop_on_the_thread_makes_no_host()
    {
        FromOtherThread(() => MainThreadQueue.initMainThreadQueue(false));

        Assert.Null(MainThreadQueue.instance);
    }

    [Fact]
    public void Actions_queued_before_the_host_exists_run_in_order_on_the_frame_loop_at_its_first_drain()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        FromOtherThread(() =>
        {
            MainThreadQueue.executeInUpdate(() => { _ran.Add("A"); threads.Add(Environment.CurrentManagedThreadId); });
            MainThreadQueue.executeInUpdate(() => { _ran.Add("B"); threads.Add(Environment.CurrentManagedThreadId); });
        });
        // Three frames without a host run nothing, yet the actions are kept and all run in the
        // first frame after Init.
        _stage.Step(3);
        Assert.Empty(_ran);

        MainThreadQueue.initMainThreadQueue(false);
        _stage.Step();

        Assert.Equal(["A", "B"], _ran);
        Assert.Equal([loopThread, loopThread], threads);
    }

    [Fact]
    public async Task On_a_running_headless_host_an_action_from_another_thread_reaches_the_loop_thread()
    {
        var host = new HeadlessHost(new FakeClock());
        using var stop = new CancellationTokenSource();
        var loop = host.RunOnThread(stop.Token);
        // Without asynchronous continuations, the rest of the test could run on the loop thread
        // inside SetResult.
        var loopThread = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ranOn = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Init makes a host only on a thread with a frame loop, so it is posted there instead of
        // being called here.
        host.Engine.Post(() =>
        {
            MainThreadQueue.initMainThreadQueue(false);
            loopThread.SetResult(Environment.CurrentManagedThreadId);
        });

        // This may come before or after the posted Init; either works, because an action waits in
        // the queue until a host drains it.
        await Task.Run(() => MainThreadQueue.executeInUpdate(() => ranOn.SetResult(Environment.CurrentManagedThreadId)));

        Assert.Equal(await loopThread.Task.WaitAsync(TimeSpan.FromSeconds(30)), await ranOn.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        // The reference is taken while the loop runs and used after it has ended, so the host is
        // destroyed when no frame is running on the other thread.
        var queue = MainThreadQueue.instance!;
        await stop.CancelAsync();
        await loop.WaitAsync(TimeSpan.FromSeconds(30));
        EngineObject.DestroyImmediate(queue.SceneObject);
    }

    private sealed class UpdateProbe : Behaviour
    {
        public List<string>? Into;

        protected override void Update() => Into?.Add("probe update");
    }

    [Fact]
    public void Each_phase_runs_its_own_queue_fixed_step_first_and_late_update_after_every_update()
    {
        MainThreadQueue.initMainThreadQueue(false);
        _stage.Step();
        _stage.Add<UpdateProbe>().Into = _ran;
        // This frame gets the probe and the host going; what it recorded is cleared, so the lists
        // below hold one frame only.
        _stage.Step();
        _ran.Clear();

        FromOtherThread(() =>
        {
            // Queued in the reverse of the expected order, so the result can come only from the
            // phases and not from the queuing.
            MainThreadQueue.executeInLateUpdate(() => _ran.Add("late"));
            MainThreadQueue.executeInUpdate(() => _ran.Add("update"));
            MainThreadQueue.executeInFixedUpdate(() => _ran.Add("fixed"));
        });
        _stage.Step();

        Assert.Equal("fixed", _ran[0]);
        Assert.Equal("late", _ran[^1]);
        // Whether the probe or the queue goes first within Update is left open, so the two middle
        // entries are sorted before comparing.
        Assert.Equal(["probe update", "update"], _ran.Skip(1).SkipLast(1).Order());

        _ran.Clear();
        _stage.Step();
        Assert.Equal(["probe update"], _ran);
    }

    [Fact]
    public void A_throwing_action_on_the_host_is_logged_and_the_others_still_run()
    {
        MainThreadQueue.initMainThreadQueue(false);
        MainThreadQueue.executeInUpdate(() => _ran.Add("A"));
        MainThreadQueue.executeInUpdate(() => throw new InvalidOperationException("queued action failed"));
        MainThreadQueue.executeInUpdate(() => _ran.Add("C"));

        _stage.Step();

        Assert.Equal(["A", "C"], _ran);
        Assert.Contains(_stage.LogsOf(LogKind.Exception), m => m.Text.Contains("queued action failed"));
    }

    [Fact]
    public void Every_enabled_queue_component_drains_and_each_action_still_runs_once()
    {
        MainThreadQueue.initMainThreadQueue(false);
        var first = MainThreadQueue.instance!;
        // Both components drain the same static queues. Ten actions must give ten entries and not
        // twenty, whichever component takes them.
        var second = _stage.Add<MainThreadQueue>("second queue");
        _stage.Step();

        for (var i = 0; i < 10; i++)
            MainThreadQueue.executeInUpdate(() => _ran.Add("x"));
        _stage.Step();
        Assert.Equal(10, _ran.Count);

        first.Enabled = false;
        Assert.Null(MainThreadQueue.instance);
        // Disabling the first host clears instance, but the second component is still enabled and
        // runs this action.
        MainThreadQueue.executeInUpdate(() => _ran.Add("y"));
        _stage.Step();
        Assert.Equal("y", _ran[^1]);

        MainThreadQueue.initMainThreadQueue(false);
        Assert.NotSame(first, MainThreadQueue.instance);

        // The instance is no longer first, so RemoveHost in Dispose would miss it; both components
        // are destroyed here by hand.
        EngineObject.DestroyImmediate(first.SceneObject);
        EngineObject.DestroyImmediate(second.SceneObject);
    }

    private IEnumerator Routine()
    {
        _ran.Add("started");
        yield return null;
        _ran.Add("resumed");
    }

    [Fact]
    public void A_routine_handed_over_runs_on_the_host_only_when_one_exists()
    {
        // Unlike an action, a routine handed over without a host is dropped: creating the host
        // afterwards does not start it.
        MainThreadQueue.executeCoroutine(Routine());
        MainThreadQueue.initMainThreadQueue(false);
        _stage.Step(2);
        Assert.Empty(_ran);

        MainThreadQueue.executeCoroutine(Routine());
        // Handing it over runs nothing yet; the routine starts in a later frame and resumes after
        // its yield.
        Assert.Empty(_ran);
        _stage.Step(3);
        Assert.Equal(["started", "resumed"], _ran);
    }

    [Fact]
    public void Null_actions_are_refused_naming_the_action()
    {
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => MainThreadQueue.executeInUpdate(null!)).ParamName);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => MainThreadQueue.executeInLateUpdate(null!)).ParamName);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => MainThreadQueue.executeInFixedUpdate(null!)).ParamName);
    }
}
