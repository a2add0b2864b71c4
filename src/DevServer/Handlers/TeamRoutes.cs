/*
 * Answers four team requests for the signed-in user. Register ties each route to a handler; the
 * handler takes the user's id from the request context, asks the server's shared team store, and
 * copies the code and member count it gets back into a reply. Joining alone reads the message
 * body.
 */
using Google.Protobuf;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Handlers;

/// <summary>Teams by six-digit code.</summary>
internal static class TeamRoutes
{
    public static void Register(RouteTable table) => table
        .WithToken(Routes.TeamCreate, Create)
        .WithToken(Routes.TeamInfo, Info)
        .WithToken(Routes.TeamJoin, Join)
        .WithToken(Routes.TeamLeave, Leave);

    private static IMessage Create(RequestContext request)
    {
        var team = request.Server.Teams.Create(request.User.Id);
        return new TeamCreateResp { TeamCode = team.Code, UserCount = team.Count };
    }

    private static IMessage Info(RequestContext request)
    {
        var team = request.Server.Teams.Of(request.User.Id);
        return new TeamInfoResp { TeamCode = team.Code, UserCount = team.Count };
    }

    private static IMessage Join(RequestContext request)
    {
        int code = request.Read(TeamJoinReq.Parser).TeamCode;
        // The store answers null when the code leads to no team; throwing here keeps the reply
        // below from being built without one.
        var team = request.Server.Teams.Join(request.User.Id, code) ?? throw RequestContext.BadRequest("错误的队伍码");
        return new TeamJoinResp { TeamCode = team.Code, UserCount = team.Count };
    }

    private static IMessage Leave(RequestContext request) =>
        new TeamLeaveResp { Success = request.Server.Teams.Leave(request.User.Id) };
}
