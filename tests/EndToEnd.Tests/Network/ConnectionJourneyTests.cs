/*
 * Signs a visitor in, stops the server, and checks that the client notices the loss and that later
 * sends return null without raising errors.
 */
using NetAPI.NetMessage;

namespace TeloVarin.EndToEnd.Tests.Network;

[Collection(JourneyCollection.Name)]
public sealed class ConnectionJourneyTests
{
    [Fact]
    public void WhenTheServerStopsTheClientSeesItsConnectionEndAndNoRequestGoesOut()
    {
        using var venue = new Venue();
        var visitor = venue.Arrive();
        visitor.SignIn();

        venue.StopServer();

        venue.WaitUntil(() => !visitor.Api.isAPIConnected, "the client to notice the end of its connection");
        Assert.Null(visitor.Api.SendGetUserInfoRequest());
        Assert.Null(visitor.Api.SendHeartBeat(visitor.UserId));
        // Extra frames give a late error the chance to surface before its absence is asserted.
        venue.Stage.Step(3);
        Assert.Empty(visitor.ClientErrors);
        Assert.Empty(visitor.All<NetError>());
    }
}
