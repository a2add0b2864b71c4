/*
 * Builds the server's route table by passing one new table through each handler class's Register;
 * a class that is not called here contributes no routes.
 */
using TeloVarin.DevServer.Routing;

namespace TeloVarin.DevServer.Handlers;

/// <summary>The whole route table of the server.</summary>
internal static class ServerRoutes
{
    public static RouteTable Create()
    {
        var table = new RouteTable();
        SystemRoutes.Register(table);
        AccountRoutes.Register(table);
        PresenceRoutes.Register(table);
        TeamRoutes.Register(table);
        WorldRoutes.Register(table);
        QuestRoutes.Register(table);
        BagRoutes.Register(table);
        MeetingRoutes.Register(table);
        return table;
    }
}
