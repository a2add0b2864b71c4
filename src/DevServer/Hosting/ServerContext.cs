using TeloVarin.DevServer.Accounts;
using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Content;
using TeloVarin.DevServer.Presence;
using TeloVarin.DevServer.Teams;

namespace TeloVarin.DevServer.Hosting;

/// <summary>Everything the routes and the HTTP side share for the life of one server.</summary>
internal sealed class ServerContext
{
    private readonly TextWriter _output;
    private readonly Lock _outputGate = new();

    public ServerContext(ServerConfig config, string dataFolder, TimeProvider clock, TextWriter output, bool keepAccounts = false)
    {
        Config = config;
        DataFolder = Path.GetFullPath(dataFolder);
        Clock = clock;
        _output = output;
        Codes = new VerificationCodes(clock);

        var accountFile = keepAccounts ? new AccountFile(Path.Combine(DataFolder, AccountFile.FileName)) : null;
        var records = accountFile?.Load() ?? AccountRecords.Empty;
        Users = new UserStore(user =>
        {
            user.Title = config.DefaultTitle;
            foreach (var item in config.StartingBag)
                if (item.Count > 0)
                    user.Bag[item.Fid] = item.Count;
        }, records.Users.Select(u => u.ToUser()), records.LastNumber);
        Tokens = new TokenStore(records.Tokens);
        if (accountFile is not null)
        {
            Users.Changed += () => SaveAccounts(accountFile);
            Tokens.Changed += () => SaveAccounts(accountFile);
        }

        Sessions = new SessionRegistry(Presence);
        PackagesFolder = Resolve(config.PackagesFolder);
        MediaFolder = Resolve(config.MediaFolder);
        CoursewareFolder = Resolve(config.CoursewareFolder);
        Packages = new PackageCatalog(PackagesFolder);
    }

    public ServerConfig Config { get; }
    public string DataFolder { get; }
    public TimeProvider Clock { get; }
    public VerificationCodes Codes { get; }
    public UserStore Users { get; }
    public TokenStore Tokens { get; }
    public RegistrationTickets Tickets { get; } = new();
    public TeamStore Teams { get; } = new();
    public MapPresence Presence { get; } = new();
    public SessionRegistry Sessions { get; }
    public PackageCatalog Packages { get; }
    public string PackagesFolder { get; }
    public string MediaFolder { get; }
    public string CoursewareFolder { get; }

    /// <summary>The HTTP side's address, "http://127.0.0.1:port"; set once the HTTP port is bound.</summary>
    public string BaseUrl { get; set; } = "";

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

    private void SaveAccounts(AccountFile file)
    {
        try
        {
            file.Save(() =>
            {
                var (users, last) = Users.Snapshot();
                return new AccountRecords(last, users, Tokens.Snapshot());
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
