using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Content;
using TeloVarin.DevServer.Handlers;
using TeloVarin.DevServer.Meetings;
using TeloVarin.DevServer.Net;
using TeloVarin.DevServer.Presence;
using TeloVarin.DevServer.Teams;
using TeloVarin.DevServer.Wire;

namespace TeloVarin.DevServer.Hosting;

/// <summary>Everything the routes and the HTTP side share for the life of one server.</summary>
internal sealed class ServerContext
{
    /// <summary>Test hook: how to answer a package file by name; null answers every one properly.</summary>
    public volatile Func<string, Http.PackageFault>? PackageFaults;

    private readonly TextWriter _output;
    private readonly Lock _outputGate = new();
    private readonly AccountWriter? _accountWriter;

    public ServerContext(ServerConfig config, string dataFolder, TimeProvider clock, TextWriter output, bool keepAccounts = false, ProtocolLimits? limits = null)
    {
        Config = config;
        DataFolder = Path.GetFullPath(dataFolder);
        Clock = clock;
        _output = output;
        limits ??= new ProtocolLimits();
        FrameLimits = limits.Frames;
        HeldFrameBytes = new ByteBudget(limits.Frames.MaxHeldPerServer);
        Connections = new ConnectionGate(limits.MaxConnections);
        MaxQueuedPerConnection = limits.MaxQueuedPerConnection;
        QueuedBytes = new ByteBudget(limits.MaxQueuedPerServer);
        SignInLimits = limits.SignIn;
        SignIn = new SignInGuard(limits.SignIn, clock);
        Codes = new VerificationCodes(clock);

        var accountFile = keepAccounts ? new AccountFile(Path.Combine(DataFolder, AccountFile.FileName)) : null;
        var records = accountFile?.Load() ?? AccountRecords.Empty;
        Users = new UserStore(user =>
        {
            user.Title = config.DefaultTitle;
            foreach (var item in config.StartingBag.Take(Bounds.MaxBagEntries))
                if (item.Count > 0)
                    user.Bag[item.Fid] = item.Count;
        }, records.Users.Select(u => u.ToUser()), records.LastNumber);
        Tokens = new TokenStore(records.Tokens);
        if (accountFile is not null)
        {
            _accountWriter = new AccountWriter(() => SaveAccounts(accountFile), AccountWriter.DefaultDelay);
            Users.Changed += _accountWriter.Changed;
            Tokens.Changed += _accountWriter.Changed;
        }

        Sessions = new SessionRegistry(Presence);
        PackagesFolder = Resolve(config.PackagesFolder);
        MediaFolder = Resolve(config.MediaFolder);
        CoursewareFolder = Resolve(config.CoursewareFolder);
        Packages = new PackageCatalog(PackagesFolder);
        Meetings = new MeetingStore(config.Meetings, clock, phone => Users.FindByPhone(phone)?.Id);
        Signatures = AudioRoomSignature.ForFolder(DataFolder, clock);
    }

    public ServerConfig Config { get; }
    public string DataFolder { get; }
    public TimeProvider Clock { get; }
    public VerificationCodes Codes { get; }
    public SignInLimits SignInLimits { get; }
    public SignInGuard SignIn { get; }
    public FrameLimits FrameLimits { get; }

    /// <summary>Bytes held for unfinished frames by all connections together.</summary>
    public ByteBudget HeldFrameBytes { get; }

    public ConnectionGate Connections { get; }

    public long MaxQueuedPerConnection { get; }

    /// <summary>Bytes queued for sending to all connections together.</summary>
    public ByteBudget QueuedBytes { get; }
    public UserStore Users { get; }
    public TokenStore Tokens { get; }
    public RegistrationTickets Tickets { get; } = new();
    public TeamStore Teams { get; } = new();
    public MapPresence Presence { get; } = new();
    public SessionRegistry Sessions { get; }
    public MeetingStore Meetings { get; }
    public AudioRoomSignature Signatures { get; }
    public PackageCatalog Packages { get; }
    public string PackagesFolder { get; }
    public string MediaFolder { get; }
    public string CoursewareFolder { get; }

    /// <summary>The HTTP side's address, "http://127.0.0.1:port"; set once the HTTP port is bound.</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>Phones whose code the test port returns in its reply.</summary>
    public IReadOnlySet<string> TestAccounts { get; set; } = new HashSet<string>();

    /// <summary>The slow link every new connection gets, or null.</summary>
    public LinkDelay? LinkDelay { get; set; }

    /// <summary>Replaces "{base}" with the HTTP address.</summary>
    public string Expand(string text) => text.Replace("{base}", BaseUrl, StringComparison.Ordinal);

    /// <summary>An address for a file of a served folder, or the text itself when it already is an address.</summary>
    public string FileUrl(string route, string fileOrUrl) =>
        fileOrUrl.Contains("://", StringComparison.Ordinal) || fileOrUrl.Contains("{base}", StringComparison.Ordinal)
            ? Expand(fileOrUrl)
            : BaseUrl + "/" + route + "/" + fileOrUrl;

    public int UnixNow() => (int)Math.Clamp(Clock.GetUtcNow().ToUnixTimeSeconds(), 0, int.MaxValue);

    public void Log(string line)
    {
        lock (_outputGate)
            _output.WriteLine("[DevServer] " + line);
    }

    /// <summary>Writes changed accounts to disk now; the server calls it when it stops.</summary>
    public Task FlushAccountsAsync() => _accountWriter?.FlushAsync() ?? Task.CompletedTask;

    private void SaveAccounts(AccountFile file)
    {
        try
        {
            file.Save(() =>
            {
                var (users, last) = Users.Snapshot();
                // Simulated visitors' tokens end with the run, like the visitors.
                var tokens = Tokens.Snapshot().Where(t => Users.Find(t.UserId) is not { Simulated: true }).ToList();
                return new AccountRecords(last, users, tokens);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stands for this run; only keeping it across a restart failed.
            Log($"cannot write {file.Path}: {e.Message}");
        }
    }

    private string Resolve(string folder) => Path.GetFullPath(Path.Combine(DataFolder, folder));
}
