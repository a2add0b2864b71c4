/*
 * Answers two requests that need no token: a heartbeat returning the server's time, and system
 * information combining configured values with the package list.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Heartbeat and system information.</summary>
internal static class SystemRoutes
{
    public static void Register(RouteTable table) => table
        .WithoutToken(Routes.HeartBeat, HeartBeat)
        .WithoutToken(Routes.SystemInfo, SystemInformation);

    private static IMessage HeartBeat(RequestContext request)
    {
        // The result is dropped: the body is parsed, but none of its values reach the reply.
        request.Read(zorv.tund.com.protocol.HeartBeat.Parser);
        // The uid is the connection's own user, or empty while nobody is signed in on it.
        return new HeartBeat { Time = request.Server.UnixNow(), Uid = request.Connection.UserId ?? "" };
    }

    private static IMessage SystemInformation(RequestContext request)
    {
        var server = request.Server;
        var info = new SystemInfo
        {
            Time = server.UnixNow(),
            Version = server.Config.Version,
            Desc = server.Config.Description,
            ApkDownloadUrl = server.Expand(server.Config.DownloadUrl),
            IsForce = server.Config.ForceUpdate,
        };
        // The package list is built from the server's current base URL.
        info.Sources.Add(server.Packages.List(server.BaseUrl));
        return info;
    }
}
