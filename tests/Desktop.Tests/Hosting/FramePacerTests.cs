using System.Diagnostics;
using TeloVarin.Desktop.Hosting;

namespace TeloVarin.Desktop.Tests.Hosting;

public class FramePacerTests
{
    [Theory]
    [InlineData(2.0, true)] // a 2 ms frame: the loop would spin, so it waits
    [InlineData(16.0, false)] // vsync already held the frame to the refresh
    [InlineData(40.0, false)] // a slow frame is never held back further
    public void SleepsOnlyForWhatIsLeftOfTheRefresh(double frameMs, bool sleeps)
    {
        long now = 0;
        var slept = TimeSpan.Zero;
        var pacer = new FramePacer(60, () => now, s => { slept += s; now += (long)(s.TotalSeconds * Stopwatch.Frequency); });

        now += (long)(frameMs / 1000 * Stopwatch.Frequency);
        pacer.FramePresented();

        Assert.Equal(sleeps, slept > TimeSpan.Zero);
        if (sleeps)
            Assert.Equal(pacer.Period.TotalMilliseconds - frameMs, slept.TotalMilliseconds, 0.01);
        Assert.True(pacer.Period < TimeSpan.FromSeconds(1.0 / 60), "a working vsync must never be missed");
    }
}
