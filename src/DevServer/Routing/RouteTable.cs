using Google.Protobuf;

namespace TeloVarin.DevServer.Routing;

/// <summary>A route's handler: returns the reply to send back on the same route, or null for none.</summary>
internal delegate IMessage? RouteHandler(RequestContext request);

internal sealed record RouteEntry(bool NeedsToken, RouteHandler Handler);

/// <summary>Which routes exist, which of them need a valid token, and who answers them.</summary>
internal sealed class RouteTable
{
    private readonly Dictionary<uint, RouteEntry> _routes = [];

    public RouteTable WithToken(uint route, RouteHandler handler) => Add(route, new(true, handler));

    public RouteTable WithoutToken(uint route, RouteHandler handler) => Add(route, new(false, handler));

    public RouteEntry? Find(uint route) => _routes.GetValueOrDefault(route);

    private RouteTable Add(uint route, RouteEntry entry)
    {
        _routes.Add(route, entry);
        return this;
    }
}
