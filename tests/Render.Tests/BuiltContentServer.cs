using TeloVarin.Client;
using TeloVarin.DevServer;

namespace TeloVarin.Render.Tests;

/// <summary>A development server on free ports serving the built content, with a data folder of its own.</summary>
public sealed class BuiltContentServer : IDisposable
{
    private readonly DevServerHost _host;

    public BuiltContentServer(string version)
    {
        _host = DevServerHost.StartAsync(BuiltContent.Apply(new DevServerOptions
        {
            TcpPort = 0, TestTcpPort = null, HttpPort = 0, KeepAccounts = false, Version = version, Output = TextWriter.Null,
            DataFolder = Directory.CreateTempSubdirectory("render-server").FullName,
        })).GetAwaiter().GetResult();
    }

    public ServerPorts Ports => new(_host.TcpPort, _host.TcpPort, _host.HttpPort);

    public void Dispose()
    {
        _host.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_host.DataFolder, recursive: true);
    }
}
