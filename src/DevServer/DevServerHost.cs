using System.Collections.Frozen;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Http;
using TeloVarin.DevServer.Meetings;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Routing;
using TeloVarin.DevServer.Simulation;
using TeloVarin.DevServer.Voice;

namespace TeloVarin.DevServer;

/// <summary>A running development server: protocol ports and the HTTP side, all on loopback.</summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly TcpFrontEnd _main;
    private readonly TcpFrontEnd? _test;
    private readonly HttpFrontEnd _http;
    private int _stopped;
    private BotCrowd? _bots;
    private VoiceRelay? _voice;

    private DevServerHost(ServerContext context, TcpFrontEnd main, TcpFrontEnd? test, HttpFrontEnd http)
    {
        Context = context;
        _main = main;
        _test = test;
        _http = http;
    }

    internal ServerContext Context { get; }

    public int TcpPort => _main.Port;
    public int? TestTcpPort => _test?.Port;
    public int HttpPort => _http.Port;

    /// <summary>The voice relay's port (TCP and UDP); null when none was opened.</summary>
    public int? VoicePort => _voice?.Port;

    /// <summary>"http://127.0.0.1:port", the prefix of every address the server hands out.</summary>
    public string BaseUrl => Context.BaseUrl;

    public string DataFolder => Context.DataFolder;

    /// <summary>Test hook: the fault to answer a package file with, by its name; null serves every package properly.</summary>
    public Func<string, PackageFault>? PackageFaults
    {
        get => Context.PackageFaults;
        set => Context.PackageFaults = value;
    }

    /// <summary>The simulated visitors walking now (none unless started with bots).</summary>
    public IReadOnlyList<SimulatedUser> Bots => _bots?.Users ?? [];

    /// <exception cref="InvalidDataException">server.json or accounts.json exists but cannot be read.</exception>
    /// <exception cref="System.Net.Sockets.SocketException">A port is taken.</exception>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancel = default)
    {
        cancel.ThrowIfCancellationRequested();
        string dataFolder = options.DataFolder ?? DevServerOptions.DefaultDataFolder;
        var config = options.Config ?? ConfigStore.LoadOrCreate(dataFolder);
        if (options.Version is { } version)
            config = config with { Version = version };
        if (options.PackagesFolder is { } packages)
            config = config with { PackagesFolder = Path.GetFullPath(packages) };
        if (options.MediaFolder is { } media)
            config = config with { MediaFolder = Path.GetFullPath(media) };
        if (options.CoursewareFolder is { } courseware)
            config = config with { CoursewareFolder = Path.GetFullPath(courseware) };
        Directory.CreateDirectory(dataFolder);

        var context = new ServerContext(config, dataFolder, options.Clock, options.Output ?? Console.Out, options.KeepAccounts, options.ProtocolLimits);
        foreach (var folder in new[] { context.PackagesFolder, context.MediaFolder, context.CoursewareFolder })
            Directory.CreateDirectory(folder);

        context.TestAccounts = options.TestAccounts.ToFrozenSet(StringComparer.Ordinal);
        context.LinkDelay = options.LinkDelay;
        var router = new Router(context, ServerRoutes.Create());
        var http = new HttpFrontEnd(options.HttpPort, context, options.HttpLimits);
        var main = new TcpFrontEnd(options.TcpPort, router, context.Log);
        var test = options.TestTcpPort is { } testPort ? new TcpFrontEnd(testPort, router, context.Log, testPort: true) : null;
        try
        {
            await http.StartAsync(cancel).ConfigureAwait(false);
            context.BaseUrl = $"http://127.0.0.1:{http.Port}";
            main.Start();
            test?.Start();
        }
        catch
        {
            await main.DisposeAsync().ConfigureAwait(false);
            if (test is not null)
                await test.DisposeAsync().ConfigureAwait(false);
            await http.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var host = new DevServerHost(context, main, test, http);
        if (options.VoicePort is { } voicePort)
        {
            try
            {
                // Voice runs in real time whatever clock the server keeps: rates and silences are measured on the wall clock.
                host._voice = VoiceRelay.Start(voicePort, new ServerVoiceAdmission(context), context.Log, TimeProvider.System);
            }
            catch
            {
                await host.StopAsync().ConfigureAwait(false);
                throw;
            }
        }
        context.Log($"protocol on 127.0.0.1:{host.TcpPort}" + (test is null ? "" : $" and 127.0.0.1:{test.Port}") +
                    $", files on {context.BaseUrl}, data in {context.DataFolder}");
        if (options.Bots > 0)
            host._bots = BotCrowd.Start(context, host.TcpPort, options.Bots);
        return host;
    }

    /// <summary>Adds a meeting and tells every signed-in user (route 50001); false when its id is empty or taken.</summary>
    public bool CreateMeeting(MeetingConfig meeting) => MeetingControl.Create(Context, meeting);

    /// <summary>Ends an open meeting, telling its members (route 50002); false when no open meeting has that id.</summary>
    public bool EndMeeting(string meetingId) => MeetingControl.End(Context, meetingId);

    /// <summary>The user ids now listed in the meeting, in joining order.</summary>
    public IReadOnlyList<string> MeetingMembers(string meetingId) => [.. Context.Meetings.Members(meetingId).Select(m => m.UserId)];

    /// <summary>Runs one console command line; the answer to print.</summary>
    public string RunCommand(string line) => ConsoleCommands.Run(this, line);

    /// <summary>Stops accepting, closes every connection and waits for them to end.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        if (_bots is not null)
            await _bots.DisposeAsync().ConfigureAwait(false);
        if (_voice is not null)
            await _voice.DisposeAsync().ConfigureAwait(false);
        await _main.DisposeAsync().ConfigureAwait(false);
        if (_test is not null)
            await _test.DisposeAsync().ConfigureAwait(false);
        await _http.DisposeAsync().ConfigureAwait(false);
        await Context.FlushAccountsAsync().ConfigureAwait(false);
        Context.Log("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
