using TeloVarin.DevServer.Simulation;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>Raw-frame visitors of a development server, connected and ended the same way at every venue.</summary>
internal static class RawVisitors
{
    public static Visitor Arrive(IVisitorHost host, int port, int number)
    {
        // Phones from 139 5000 0000 on never meet those a venue hands its clients.
        var raw = new SimulatedUser(50_000_000 + number);
        Assert.True(raw.ConnectAsync(port).Wait(Venue.Patience), "the raw visitor's connection");
        return new Visitor(host, raw);
    }

    public static void Leave(IEnumerable<Visitor> visitors)
    {
        foreach (var visitor in visitors)
            visitor.Raw!.DisposeAsync().AsTask().Wait(Venue.Patience);
    }
}
