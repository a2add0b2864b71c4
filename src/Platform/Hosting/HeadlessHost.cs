using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.Hosting;

/// <summary>
/// Runs an engine without a window: frame after frame on the calling thread (or a thread of its own),
/// paced to a target rate on a real clock; on a <see cref="FakeClock"/> the host moves the clock by one
/// frame itself and does not sleep. Behaviours hear OnApplicationQuit once when the loop ends.
/// </summary>
public sealed class HeadlessHost
{
    private bool _quitNotified;

    public HeadlessHost(IClock? clock = null, IWallClock? wallClock = null)
    {
        Engine = new Engine(clock, wallClock);
    }

    public HeadlessHost(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>Frames per second the paced loop aims for.</summary>
    public double TargetFrameRate { get; set; } = 60;

    /// <summary>Runs the given number of frames back to back, without pacing.</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !Engine.QuitRequested; i++)
            Engine.Tick();
    }

    /// <summary>Runs paced frames until cancelled or until the engine asks to quit, then notifies quit.</summary>
    public void Run(CancellationToken cancellation)
    {
        Engine.MakeCurrent();
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1.0, TargetFrameRate));
        var next = Engine.Clock.Now;
        while (!cancellation.IsCancellationRequested && !Engine.QuitRequested)
        {
            if (Engine.Clock is FakeClock fake)
            {
                fake.Advance(period);
                Engine.Tick();
                continue;
            }

            Engine.Tick();
            next += period;
            var wait = next - Engine.Clock.Now;
            if (wait > TimeSpan.Zero)
                cancellation.WaitHandle.WaitOne(wait);
            else
                next = Engine.Clock.Now; // fell behind: do not try to catch up with a burst
        }

        Quit();
    }

    /// <summary>Runs the paced loop on a thread of its own.</summary>
    public Task RunOnThread(CancellationToken cancellation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run(cancellation);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "Frame loop",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Tells the behaviours the application quits (once).</summary>
    public void Quit()
    {
        if (_quitNotified)
            return;
        _quitNotified = true;
        Engine.NotifyQuit();
    }
}
