using Microsoft.Extensions.Time.Testing;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Wire;
using zorv.tund.com.protocol;

namespace TeloVarin.DevServer.Tests.Support;

/// <summary>A development server on free loopback ports with its own temporary data folder and a clock that moves only when a test moves it.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    /// <summary>Where the server's clock stands until a test moves it.</summary>
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 8, 0, 0, TimeSpan.Zero);

    private readonly List<RawClient> _clients = [];
    private int _nextPhone;

    private bool _ownsFolder = true;

    private TestServer(DevServerHost host, string folder, FakeTimeProvider clock, CapturingWriter output)
    {
        Host = host;
        Folder = folder;
        Clock = clock;
        Output = output;
    }

    public DevServerHost Host { get; }
    public string Folder { get; }
    public FakeTimeProvider Clock { get; }
    public CapturingWriter Output { get; }

    /// <param name="folder">A data folder to use and keep (for restarts); by default a fresh one deleted afterwards.</param>
    /// <param name="adjust">Changes to the options the tests start with (limits, say).</param>
    public static async Task<TestServer> StartAsync(ServerConfig? config = null, string? folder = null, Func<DevServerOptions, DevServerOptions>? adjust = null)
    {
        bool owns = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "devserver-tests-" + Guid.NewGuid().ToString("N"));
        var clock = new FakeTimeProvider(Start);
        var output = new CapturingWriter();
        var options = new DevServerOptions
        {
            TcpPort = 0,
            TestTcpPort = 0,
            HttpPort = 0,
            DataFolder = folder,
            Config = config ?? DefaultConfig.Create(),
            Output = output,
            Clock = clock,
        };
        var host = await DevServerHost.StartAsync(adjust?.Invoke(options) ?? options);
        return new TestServer(host, folder, clock, output) { _ownsFolder = owns };
    }

    public async Task<RawClient> ConnectAsync()
    {
        var client = await RawClient.ConnectAsync(Host.TcpPort);
        _clients.Add(client);
        return client;
    }

    /// <summary>A phone number no other client of this server has used.</summary>
    public string NewPhone() => "139" + Interlocked.Increment(ref _nextPhone).ToString("D8");

    /// <summary>Asks for a code, reads it off the console and logs in; the client then holds the token.</summary>
    public async Task<RawClient> SignInAsync(string? phone = null)
    {
        phone ??= NewPhone();
        var client = await ConnectAsync();
        await client.AskAsync(Routes.VerifyCode, VerifyCodeResp.Parser, new VerifyCodeReq { Phone = phone });
        var login = await client.AskAsync(Routes.LoginByPhone, LoginByPhoneResp.Parser,
            new LoginByPhoneReq { Phone = phone, Code = Output.LastCodeFor(phone) });
        client.Token = login.Token;
        return client;
    }

    /// <summary>Signs in, chooses an avatar and joins a map.</summary>
    public async Task<(RawClient Client, string UserId)> JoinMapAsync(int mapId)
    {
        var client = await SignInAsync();
        var me = await client.AskAsync(Routes.UpdateUserInfo, UserInfoResp.Parser, new UpdateUserInfoReq { Fid = 2, NickName = "n" + mapId }, withToken: true);
        await client.SendAsync(Routes.UserJoin, new UserLoginReq { MapId = mapId }, withToken: true);
        await client.SyncAsync();
        return (client, me.Id);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
            await c.DisposeAsync();
        await Host.DisposeAsync();
        if (!_ownsFolder)
            return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
