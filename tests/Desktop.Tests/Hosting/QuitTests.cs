/*
 * Checks that a quit request from the engine closes the window and reaches behaviours a single
 * time.
 */
using TeloVarin.Desktop.Tests.Support;
using TeloVarin.Platform.Objects;
using TeloVarin.TestKit.Desktop;

namespace TeloVarin.Desktop.Tests.Hosting;

[Collection(WindowCollection.Name)]
public class QuitTests
{
    private sealed class QuitProbe : Behaviour
    {
        public int Quits { get; private set; }

        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void AskingToQuitClosesTheWindowAndBehavioursHearItOnce()
    {
        var window = new OffscreenWindow();
        var probe = window.Stage.Add<QuitProbe>("Probe");
        window.Step();
        var exiting = 0;
        window.Host.Exiting += (_, _) => exiting++;

        window.Stage.Engine.RequestQuit();
        window.Step(2);
        // Disposed by hand before the asserts, not with a using declaration, so that a second
        // Exiting or quit call raised by disposal would be counted too.
        window.Dispose();

        Assert.Equal(1, exiting);
        Assert.Equal(1, probe.Quits);
    }
}
