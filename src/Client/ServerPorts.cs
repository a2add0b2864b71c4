using NetAPI;

namespace TeloVarin.Client;

/// <summary>
/// The ports the server listens on. The protocol's port table names each server by its usual number;
/// this maps those numbers onto the ports set for this run, so several servers can run on one machine.
/// </summary>
public sealed record ServerPorts(int Api, int ApiTest, int Http)
{
    public static readonly ServerPorts Default = new((int)ZORVNetAPI.ServerList.APIServer, (int)ZORVNetAPI.ServerList.APITestServer, 30080);

    /// <summary>The port <paramref name="server"/> is reached on; servers without a setting keep their own number.</summary>
    public int PortOf(ZORVNetAPI.ServerList server) => server switch
    {
        ZORVNetAPI.ServerList.APIServer => Api,
        ZORVNetAPI.ServerList.APITestServer => ApiTest,
        _ => (int)server,
    };
}
