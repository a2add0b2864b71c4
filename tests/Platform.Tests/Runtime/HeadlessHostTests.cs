/*
 * Runs a HeadlessHost on a fake clock until a behaviour asks to quit, then checks the frames run,
 * the time passed and the quit notice.
 */
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Tests.Objects;

namespace TeloVarin.Platform.Tests.Runtime;

public sealed class HeadlessHostTests
{
    private sealed class Quitter : Recorder
    {
        protected override void Update()
        {
            base.Update();
            // The base call comes first, so the quitting frame is still recorded as the third
            // update.
            if (Time.FrameCount == 3)
                Engine.Current.RequestQuit();
        }
    }

    [Fact]
    public void The_loop_runs_until_a_quit_request_and_tells_behaviours_once()
    {
        Journal.Reset();
        var host = new HeadlessHost(new FakeClock()) { TargetFrameRate = 50 };
        using (host.Engine.Enter())
            new SceneObject("Q").AddComponent<Quitter>();

        host.Run(CancellationToken.None);
        // A second quit after the loop has ended must not notify again. Three frames at 50 per
        // second make 0.06 s.
        host.Quit();

        Assert.Equal(3, host.Engine.Time.FrameCount);
        Assert.Equal(0.06f, host.Engine.Time.Elapsed, 5);
        Assert.Equal(3, Journal.Entries.Count(e => e == "Q.Update"));
        Assert.Single(Journal.Entries, e => e == "Q.Quit");
    }
}
