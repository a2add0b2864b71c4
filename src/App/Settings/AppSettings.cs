namespace TeloVarin.App.Settings;

/// <summary>
/// The application's settings: defaults, then "settings.json" beside the executable, then
/// environment variables, then the command line, each overriding the one before.
/// </summary>
public sealed class AppSettings
{
    /// <summary>Host name or address of the server; the client's own port table picks the port.</summary>
    public string ServerAddress { get; set; } = "127.0.0.1";

    /// <summary>Start the development server inside the app and connect to it on loopback.</summary>
    public bool EmbeddedServer { get; set; } = true;

    /// <summary>The session's test switch: connect to the test server's port and write log files.</summary>
    public bool TestSwitch { get; set; }

    /// <summary>Run the network harness alone instead of the client (with the embedded server).</summary>
    public bool NetTest { get; set; }

    /// <summary>The harness's test account; the embedded server returns its codes on the test port.</summary>
    public string NetTestPhone { get; set; } = "13800000114";

    /// <summary>The meeting the harness's keys use until its login picks the first one of the list.</summary>
    public string NetTestMid { get; set; } = string.Empty;

    /// <summary>Address of the intro video shown after the first login of a day.</summary>
    public string IntroVideoUrl { get; set; } = string.Empty;

    /// <summary>Address of the user terms page.</summary>
    public string UserTermsUrl { get; set; } = string.Empty;

    /// <summary>Address of the privacy policy page.</summary>
    public string PrivacyUrl { get; set; } = string.Empty;

    /// <summary>The server's protocol port.</summary>
    public int ServerPort { get; set; } = 30002;

    /// <summary>The protocol port used with the test switch on.</summary>
    public int TestServerPort { get; set; } = 30011;

    /// <summary>The server's HTTP port (content packages, media, registration page).</summary>
    public int HttpPort { get; set; } = 30080;

    /// <summary>
    /// A named user of this machine with its own data folder and credential entry; empty for the usual one.
    /// </summary>
    public string Profile { get; set; } = string.Empty;

    /// <summary>Simulated visitors the embedded server lets walk the main content scene.</summary>
    public int Bots { get; set; }

    /// <summary>Simulated remote players the client itself walks round the player, never sent.</summary>
    public int Crowd { get; set; }

    /// <summary>The voice relay's port (TCP and UDP) on the server's address; the embedded server opens it.</summary>
    public int VoicePort { get; set; } = 30003;

    /// <summary>The audio-room service's application id.</summary>
    public uint AudioRoomAppId { get; set; }

    /// <summary>The messaging service's application id.</summary>
    public string MessagingAppId { get; set; } = string.Empty;

    /// <summary>A font file ("path" or "path#face") instead of the Chinese font fontconfig finds.</summary>
    public string FontPath { get; set; } = string.Empty;

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;
}
