using Microsoft.Extensions.Time.Testing;
using System.Diagnostics;
using System.Text.RegularExpressions;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.DevServer;
using TeloVarin.DevServer.Configuration;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.TestKit;

namespace TeloVarin.EndToEnd.Tests.Network;

/// <summary>
/// A development server on free loopback ports with its own data folder and captured console, a
/// headless frame loop that drains the client's main-thread queue, and the visitors that connect to it.
/// <para>
/// The bus is process-wide: every client that ran <c>Init</c> dispatches every frame any client reads.
/// A venue with one visitor uses the client exactly as the app does (<c>Init</c>, records handed to the
/// frame loop). With several visitors in the one process, records stay on the reading thread and the
/// venue hands each frame to the dispatch of the client whose receive chain read it, found through the
/// execution context that flowed from that client's connect.
/// </para>
/// </summary>
internal sealed class Venue : IVisitorHost, IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    public static readonly DateTimeOffset ServerNow = new(2026, 3, 1, 8, 30, 0, TimeSpan.Zero);

    private static readonly AsyncLocal<Visitor?> Reader = new();

    private readonly List<Visitor> _visitors = [];
    private readonly List<Visitor> _raw = [];
    private int _nextRaw;
    private readonly List<string> _logLines = [];
    private readonly bool _asTheAppDoes;
    private int _nextPhone;

    private readonly DevServerOptions _options;

    public Venue(bool severalVisitors = false, ServerConfig? config = null, string? version = null, bool keepAccounts = false)
    {
        _asTheAppDoes = !severalVisitors;
        DataFolder = Directory.CreateTempSubdirectory("e2e-venue-").FullName;
        Stage = new TestStage();
        Stage.Add<MainThreadQueue>(MainThreadQueue.HostName);
        // Leftovers of an earlier test: queued actions run now, subscriptions go.
        Stage.Step();
        NetEventBus.CleanAllsubscribe();
        Log.MessageLogged += CollectLog;

        _options = new DevServerOptions
        {
            TcpPort = 0,
            TestTcpPort = null,
            HttpPort = 0,
            DataFolder = DataFolder,
            Config = config ?? DefaultConfig.Create(),
            Version = version,
            KeepAccounts = keepAccounts,
            Output = Console,
            Clock = new FakeTimeProvider(ServerNow),
        };
        Server = DevServerHost.StartAsync(_options).GetAwaiter().GetResult();

        if (severalVisitors)
            NetEventBus.Subscribe<NetAPI.NetMessage.DataPackage>(
                record => Reader.Value?.Api.AnalysisDataBody(record.dataPackage, record.routeType), false);
        Watch<NetAPI.NetMessage.HeartBeat>();
        Watch<NetAPI.NetMessage.SystemInfo>();
        Watch<NetError>();
        Watch<Login.CodeReceive>();
        Watch<Login.LoginByPhone>();
        Watch<Login.RefreshToken>();
        Watch<GetUserInfo>();
        Watch<IDverify>();
        Watch<UniTrustUrlResp>();
        Watch<UniTrustResuit>();
        Watch<Sprite.Instance>();
        Watch<Sprite.Join>();
        Watch<Sprite.Leave>();
        Watch<Sprite.OnlineList>();
        Watch<TeamCreate>();
        Watch<TeamInfo>();
        Watch<TeamJoin>();
        Watch<TeamLeave>();
        Watch<MediaResuit>();
        Watch<UserQuestList>();
        Watch<UserQuestCompleted>();
        Watch<UserItemList>();
        Watch<UserItemActionResult>();
        Watch<NetAPI.NetMessage.NotifyList>();
        Watch<Meeting.TencentSig>();
        Watch<Meeting.Created>();
        Watch<Meeting.Ended>();
        Watch<Meeting.MeetingList>();
        Watch<Meeting.Join>();
        Watch<Meeting.Exit>();
        Watch<Meeting.UserList>();
        Watch<Meeting.MediaActionSync>();
        Watch<Meeting.MicActionSync>();
    }

    public string DataFolder { get; }

    /// <summary>Moves the server's clock on (the code interval, say); it stands still otherwise.</summary>
    public void AdvanceServerClock(TimeSpan by) => ((FakeTimeProvider)_options.Clock).Advance(by);

    public TestStage Stage { get; }

    public DevServerHost Server { get; private set; }

    /// <summary>Stops the server; its connections close.</summary>
    public void StopServer() => Server.StopAsync().Wait(Patience);

    /// <summary>Stops the server and starts it again on the same data folder (on new ports).</summary>
    public void RestartServer()
    {
        StopServer();
        Server = DevServerHost.StartAsync(_options).GetAwaiter().GetResult();
    }

    public ConsoleCapture Console { get; } = new();

    public string PackagesFolder => Path.Combine(DataFolder, "packages");

    public string MediaFolder => Path.Combine(DataFolder, "media");

    /// <summary>Every line the process logged since the venue opened, from any thread.</summary>
    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_logLines)
                return [.. _logLines];
        }
    }

    /// <summary>A phone number no other visitor of this venue has.</summary>
    public string NewPhone() => "139" + Interlocked.Increment(ref _nextPhone).ToString("D8");

    /// <summary>A raw-frame visitor on its own connection; allowed beside the one client of a venue run as the app does.</summary>
    public Visitor ArriveRaw()
    {
        var visitor = RawVisitors.Arrive(this, Server.TcpPort, Interlocked.Increment(ref _nextRaw));
        _raw.Add(visitor);
        return visitor;
    }

    /// <summary>A connected client with its log switch on.</summary>
    public Visitor Arrive()
    {
        if (_asTheAppDoes && _visitors.Count > 0)
            throw new InvalidOperationException("a venue for one visitor");
        var api = new ZORVNetAPI
        {
            debugMsg = true,
            debugThreadPoor = _asTheAppDoes,
            MainServerAddress = "127.0.0.1",
            ServerPort = _ => Server.TcpPort,
        };
        var visitor = new Visitor(this, api, NewPhone());
        _visitors.Add(visitor);
        if (_asTheAppDoes)
            api.Init();

        var connected = new TaskCompletionSource<ZORVNetAPI.ConnectResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() =>
        {
            Reader.Value = visitor;
            api.ConnectAPI(ZORVNetAPI.ServerList.APIServer, result => connected.TrySetResult(result));
        }).Wait(Patience);
        WaitUntil(() => connected.Task.IsCompleted && api.receiveTaskAPI != null, "the connection and its receive chain");
        Assert.True(connected.Task.Result.Connected, "connected to the development server");
        return visitor;
    }

    /// <summary>Runs frames until the condition holds; fails the test after <see cref="Patience"/> of real time.</summary>
    public void WaitUntil(Func<bool> condition, string what) => Stage.StepUntilWorkDone(condition, what, Patience);

    /// <summary>The code the server's console shows for the phone, the latest one first.</summary>
    public string CodeFor(string phone) => Console.CodeFor(phone);

    /// <summary>Fails when a log line shows one of the texts, as itself or as its bytes in the send dump's spelling.</summary>
    public void AssertNoLogLineShows(IEnumerable<string> secrets)
    {
        Stage.Step(3);
        var lines = LogLines;
        Assert.Contains(lines, l => l.Contains("sbuffer", StringComparison.Ordinal));
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            // A code is digits: it counts only where it is not part of a longer number (a time stamp, say).
            var plain = new Regex(@"(?<!\d)" + Regex.Escape(secret) + @"(?!\d)");
            var bytes = BitConverter.ToString(System.Text.Encoding.UTF8.GetBytes(secret));
            Assert.DoesNotContain(lines, l => plain.IsMatch(l) || l.Contains(bytes, StringComparison.Ordinal));
        }
    }

    private void Watch<T>() where T : INetMessage =>
        NetEventBus.Subscribe<T>(record => (Reader.Value ?? (_asTheAppDoes ? _visitors.FirstOrDefault() : null))?.Add(record), false);

    private void CollectLog(LogMessage message)
    {
        lock (_logLines)
            _logLines.Add(message.Text);
    }

    public void Dispose()
    {
        foreach (var visitor in _visitors)
            visitor.Api.Close();
        RawVisitors.Leave(_raw);
        Stage.Step();
        Log.MessageLogged -= CollectLog;
        Server.StopAsync().Wait(Patience);
        Stage.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
