/*
 * Runs the embedded server inside the test process to check two things: what a second start on
 * occupied ports does, and how a stop signal is handled. Start returns a server object, or null
 * when another instance already serves the ports. ShutdownSignals only raises the engine's quit
 * request, so the server's life depends on its own disposal.
 */
using System.Net.Sockets;
using System.Diagnostics;
using NetAPI;
using TeloVarin.App.Composition;
using TeloVarin.Client;
using TeloVarin.Platform.Runtime;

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
        // The server was started with port 0 for all three, which asks for free ports; Ports then
        // holds the numbers actually in use.
        var ports = first.Ports;
        Assert.All(new[] { ports.Api, ports.ApiTest, ports.Http }, p => Assert.NotEqual(0, p));

        // The data folder differs from the first one's, so only the ports collide.
        using var second = EmbeddedServer.Start("1.0.0", ports, Path.Combine(_root, "b"));

        Assert.Null(second);
        using var client = new TcpClient();
        await client.ConnectAsync(EmbeddedServer.Address, ports.PortOf(ZORVNetAPI.ServerList.APIServer));
        Assert.True(client.Connected);
    }

    // SIGINT is left out: a test run started in the background inherits it ignored.
    [Fact]
    public async Task A_stop_signal_asks_the_loop_to_quit_and_leaves_the_embedded_server_serving()
    {
        using var server = EmbeddedServer.Start("1.0.0", new ServerPorts(0, 0, 0), Path.Combine(_root, "a"));
        Assert.NotNull(server);
        var engine = new Engine(new RealClock());
        // The handler must be in place before the signal is sent, because SIGTERM would otherwise
        // end the test process itself. It also has to stay installed until the wait below is over.
        using (ShutdownSignals.Install(engine))
        {
            // The signal goes to this very process, by way of the system's kill command.
            using (var kill = Process.Start("kill", ["-TERM", Environment.ProcessId.ToString()]))
                await kill.WaitForExitAsync();
            // The handler runs on a thread of its own.
            var waited = Stopwatch.StartNew();
            // The exit of kill does not mean the handler has run, so the flag is polled for up to
            // 10 seconds.
            while (!engine.QuitRequested && waited.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(10);
        }

        Assert.True(engine.QuitRequested);
        // The server stops when the app has finished its quit, not on the signal.
        using var http = new HttpClient();
        var page = await http.GetAsync(EmbeddedServer.AddressOf(server.Ports.Http, "/download"));
        Assert.True(page.IsSuccessStatusCode);
    }
}
