using System.Net.Sockets;
using TeloVarin.Client;
using TeloVarin.DevServer;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.App.Composition;

/// <summary>
/// The development server started inside the app on the loopback ports of the settings. Its own console lines
/// (verification codes among them) go to standard output only, never into the application's log.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    private readonly DevServerHost _host;

    private EmbeddedServer(DevServerHost host)
    {
        _host = host;
    }

    public const string Address = "127.0.0.1";

    /// <summary>An address on the server's HTTP side.</summary>
    public static string AddressOf(int httpPort, string path) => $"http://{Address}:{httpPort}{path}";

    /// <summary>
    /// A named profile's server keeps its own server.json and accounts beside the profile's data, so runs side by
    /// side never share one accounts file and a fresh profile starts from this build's defaults. Null: the usual folder.
    /// </summary>
    public static string? DataFolderOf(ClientContext context) =>
        context.Profile.Length == 0 ? null : Path.Combine(context.DataDirectories.PersistentDataPath, "DevServer");

    /// <summary>The started server, or null when its ports are taken (a server already runs there and is used instead).</summary>
    public static EmbeddedServer? Start(string version, ServerPorts ports, string? dataFolder = null, int bots = 0, int? voicePort = null, IReadOnlyList<string>? testAccounts = null)
    {
        try
        {
            var options = BuiltContent.Apply(new DevServerOptions
            {
                Version = version, Output = Console.Out, DataFolder = dataFolder, TcpPort = ports.Api, TestTcpPort = ports.ApiTest, HttpPort = ports.Http,
                Bots = bots, VoicePort = voicePort ?? 0, TestAccounts = testAccounts ?? [],
            });
            var host = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
            Log.Info($"development server started on {Address}:{host.TcpPort}, files on {host.BaseUrl}");
            return new EmbeddedServer(host);
        }
        catch (SocketException e)
        {
            Log.Warning($"the development server's ports are taken ({e.SocketErrorCode}); connecting to whatever listens there");
            return null;
        }
    }

    public int TcpPort => _host.TcpPort;

    /// <summary>The ports it listens on (a port of 0 asked for a free one).</summary>
    public ServerPorts Ports => new(_host.TcpPort, _host.TestTcpPort ?? 0, _host.HttpPort);

    public void Dispose() => _host.StopAsync().GetAwaiter().GetResult();
}
