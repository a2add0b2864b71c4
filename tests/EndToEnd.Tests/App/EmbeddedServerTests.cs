using System.Net.Sockets;
using NetAPI;
using TeloVarin.App.Composition;
using TeloVarin.Client;

namespace TeloVarin.EndToEnd.Tests.App;

public sealed class EmbeddedServerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("embedded-server-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task ASecondInstanceOnTheSamePortsUsesTheServerOfTheFirst()
    {
        using var first = EmbeddedServer.Start("1.0.0", new ServerPorts(0, 0, 0), Path.Combine(_root, "a"));
        Assert.NotNull(first);
        var ports = first.Ports;
        Assert.All(new[] { ports.Api, ports.ApiTest, ports.Http }, p => Assert.NotEqual(0, p));

        using var second = EmbeddedServer.Start("1.0.0", ports, Path.Combine(_root, "b"));

        Assert.Null(second);
        using var client = new TcpClient();
        await client.ConnectAsync(EmbeddedServer.Address, ports.PortOf(ZORVNetAPI.ServerList.APIServer));
        Assert.True(client.Connected);
    }
}
