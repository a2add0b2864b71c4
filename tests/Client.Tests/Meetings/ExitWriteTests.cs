/*
 * Runs a real client connection against a loopback server, puts the user into meeting m7 through
 * the static meeting state and then ends the program in one of two ways. The server side collects
 * the route of each frame until the stream ends, so the list shows which goodbyes were written
 * before the close and in which order.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.Tests.Network;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class ExitWriteTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the window's close button: a yes nobody was asked for
    public async Task Yes_in_a_meeting_writes_the_presence_and_meeting_exits_before_the_connection_closes(bool windowClosed)
    {
        using var server = new LoopbackServer();
        using var stage = new MeetingStage(new ServerPorts(server.Port, server.Port, 0));
        var accepting = server.AcceptAsync();
        stage.Stage.StepUntilWorkDone(() => accepting.IsCompleted && GameNet.NetAPI!.isAPIConnected, "the session's connection");
        using var peer = await accepting;
        GameNet.NetAPI!.Token = "signed-in";
        MettingManager.IsUserInMetting = true;
        MettingManager.CurrentMettingId = "m7";

        if (windowClosed)
            stage.Stage.Engine.NotifyQuit();
        else
            ApplicationExit.ins!.ExitConfirmed(true);

        var routes = new List<uint>();
        try
        {
            // The loop ends only through the exception at the end of the stream, so the list is
            // checked after the client has closed.
            while (true)
                routes.Add((await peer.ReadFrameAsync()).Route);
        }
        catch (EndOfStreamException)
        {
            // the client closed after its goodbye
        }
        int presence = routes.IndexOf(2999), meeting = routes.IndexOf(50012);
        // IndexOf gives -1 for a missing route, so these two conditions together prove that both
        // frames arrived, presence first.
        Assert.True(presence >= 0 && meeting > presence, "routes written: " + string.Join(", ", routes));
        Assert.Equal(!windowClosed, stage.Stage.Engine.QuitRequested);
        Assert.False(MettingManager.IsUserInMetting);
    }
}
