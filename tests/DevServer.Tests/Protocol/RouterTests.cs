/*
 * Checks two failures the server must survive: a route handler that throws, and a second server
 * started on a port already taken. The first test builds its own router and TCP front end, because
 * it needs a route table with a handler made to fail; the second uses the ordinary test server.
 */
using Microsoft.Extensions.Time.Testing;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Tests.Support;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Protocol;

public class RouterTests
{
    [Fact]
    public async Task A_route_that_fails_answers_500_without_its_inner_text_and_the_connection_goes_on()
    {
        string folder = Path.Combine(Path.GetTempPath(), "devserver-router-" + Guid.NewGuid().ToString("N"));
        var output = new CapturingWriter();
        var context = new ServerContext(DefaultConfig.Create(), folder, new FakeTimeProvider(TestServer.Start), output);
        // Registered without a token so that a client that has not signed in reaches the handler,
        // and the exception is the only thing that can go wrong.
        var table = new RouteTable().WithoutToken(42, _ => throw new InvalidOperationException("inner detail"));
        SystemRoutes.Register(table);
        // Port 0 lets the system pick a free port, which is why the client connects to front.Port,
        // after Start.
        await using var front = new TcpFrontEnd(0, new Router(context, table), context.Log);
        front.Start();
        await using var client = await RawClient.ConnectAsync(front.Port);

        var error = (await client.AskAsync(42)).Error();

        Assert.Equal(500, error.Code);
        Assert.DoesNotContain("inner detail", error.Description);
        Assert.Contains("inner detail", output.Text); // the server's own console says what went wrong
        await client.ExpectNothingPendingAsync();
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start()
    {
        await using var server = await TestServer.StartAsync();
        // The HTTP port is 0, so the TCP port is the one that collides.
        await Assert.ThrowsAnyAsync<System.Net.Sockets.SocketException>(() => DevServerHost.StartAsync(new DevServerOptions
        {
            TcpPort = server.Host.TcpPort, TestTcpPort = null, HttpPort = 0, DataFolder = server.Folder, Config = DefaultConfig.Create(), Output = TextWriter.Null,
        }));
        // The running server is unharmed.
        var client = await server.ConnectAsync();
        await client.SyncAsync();
    }
}
