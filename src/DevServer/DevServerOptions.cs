using TeloVarin.DevServer.Configuration;
using TeloVarin.DevServer.Hosting;
using TeloVarin.DevServer.Http;

namespace TeloVarin.DevServer;

/// <summary>How to start a development server. Every port is on 127.0.0.1; 0 picks a free one.</summary>
public sealed record DevServerOptions
{
    /// <summary>The main protocol port (the client's APIServer).</summary>
    public int TcpPort { get; init; } = 30002;

    /// <summary>A second protocol port for the client's test switch (APITestServer); null opens none.</summary>
    public int? TestTcpPort { get; init; } = 30011;

    public int HttpPort { get; init; } = 30080;

    /// <summary>Phones whose verification code the test port also returns in its reply (scripted logins); none by default.</summary>
    public IReadOnlyList<string> TestAccounts { get; init; } = [];

    /// <summary>The audio rooms' relay, TCP and UDP on this one port; 0 picks a free one, null opens none.</summary>
    public int? VoicePort { get; init; } = 0;

    /// <summary>Folder of server.json and the served folders; null means the user's local data folder.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Used instead of reading server.json when set.</summary>
    public ServerConfig? Config { get; init; }

    /// <summary>Replaces the configured packages folder when set (for packages built elsewhere).</summary>
    public string? PackagesFolder { get; init; }

    /// <summary>Replaces the configured media folder when set (exhibit videos, the intro clip).</summary>
    public string? MediaFolder { get; init; }

    /// <summary>Replaces the configured courseware folder when set.</summary>
    public string? CoursewareFolder { get; init; }

    /// <summary>Replaces the configured application version when set (the app passes its own).</summary>
    public string? Version { get; init; }

    /// <summary>Keep accounts and token digests in the data folder across restarts (accounts.json).</summary>
    public bool KeepAccounts { get; init; } = true;

    /// <summary>Where the server's console lines go, verification codes included.</summary>
    public TextWriter? Output { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Simulated visitors walking the main content scene while the server runs.</summary>
    public int Bots { get; init; }

    public const int MaxBots = 500;

    /// <summary>For tests: every protocol connection's frames are held this long (half each way); null sends at once.</summary>
    public Net.LinkDelay? LinkDelay { get; init; }

    public HttpLimits HttpLimits { get; init; } = new();

    public ProtocolLimits ProtocolLimits { get; init; } = new();

    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "TeloVarin", "DevServer");
}
