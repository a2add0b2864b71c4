using NetAPI;
using TeloVarin.Client.SceneEdit;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Http;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.Storage;

namespace TeloVarin.Client;

/// <summary>
/// Everything the client's scenes take from outside: the server, the settings that reach the client,
/// storage, device services, HTTP and the content types. The app builds one at start; scenes and their
/// builders hand it on to the components that need it, so no component reaches for a global.
/// </summary>
public sealed class ClientContext
{
    public const string PackageId = "com.telovarin.client";

    /// <summary>Host name or address of the server (every port but the local test one).</summary>
    public required string ServerAddress { get; init; }

    public required ServerPorts Ports { get; init; }

    /// <summary>The session's test switch: the test server's port and log files.</summary>
    public bool TestSwitch { get; init; }

    /// <summary>The profile this run belongs to; empty for the usual one.</summary>
    public string Profile { get; init; } = string.Empty;

    public required DataDirectories DataDirectories { get; init; }

    /// <summary>Where the test switch's log files go.</summary>
    public required string LogDirectory { get; init; }

    public required PreferenceStore PreferenceStore { get; init; }

    /// <summary>Protected storage for the access token; already the profile's own entries.</summary>
    public required ICredentialStore CredentialStore { get; init; }

    public required DeviceServices DeviceServices { get; init; }

    public required HttpService HttpService { get; init; }

    /// <summary>The component and asset types content scenes may contain, pictures included.</summary>
    public required ContentTypeRegistry ContentRegistry { get; init; }

    public string IntroVideoUrl { get; init; } = string.Empty;

    public string UserTermsUrl { get; init; } = string.Empty;

    public string PrivacyUrl { get; init; } = string.Empty;

    public uint AudioRoomAppId { get; init; }

    public string MessagingAppId { get; init; } = string.Empty;

    public DesktopHooks Desktop { get; } = new();

    /// <summary>The folder photos are kept in; null means the user's pictures folder.</summary>
    public string? PhotoDirectory { get; init; }

    /// <summary>Made-up visitors to walk around the player after a scene load (a load aid); 0 for none.</summary>
    public int Crowd { get; init; }

    public string AppVersion => DeviceServices.Application.Version;

    /// <summary>Points a network client at this run's server and ports.</summary>
    public void Connect(ZORVNetAPI api)
    {
        ArgumentNullException.ThrowIfNull(api);
        api.MainServerAddress = ServerAddress;
        api.ServerPort = Ports.PortOf;
    }

    private static ServerPorts UnusedPorts()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new ServerPorts(port, port, port);
    }

    /// <summary>
    /// A headless context with every folder under <paramref name="root"/> and the credentials in a
    /// plain file there (no desktop secret service), for tests and throw-away runs.
    /// </summary>
    public static ClientContext ForTests(Engine engine, string root, string version = "1.0.0", ServerPorts? ports = null, bool testSwitch = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var directories = DataDirectories.UnderRoot(root);
        return new ClientContext
        {
            ServerAddress = "127.0.0.1",
            // Scene 1 connects at once; a test that names no ports must not reach a server someone runs here.
            Ports = ports ?? UnusedPorts(),
            TestSwitch = testSwitch,
            DataDirectories = directories,
            LogDirectory = Path.Combine(root, "state", LogFolder.FolderName),
            PreferenceStore = PreferenceStore.Open(directories),
            CredentialStore = new FileCredentialStore(Path.Combine(directories.ConfigPath, FileCredentialStore.DefaultFileName)),
            DeviceServices = new DeviceServices(new ApplicationInfo(version, PackageId, PlatformKind.Linux), new HardwareInfo(4, 8192), engine.RequestQuit),
            HttpService = HttpService.Of(engine),
            ContentRegistry = ContentComponents.Register(new ContentTypeRegistry()),
            // never the user's own pictures
            PhotoDirectory = Path.Combine(root, "Pictures", "TeloVarin"),
        };
    }
}
