/*
 * Turns the text of each setting into a typed value on AppSettings. A row of the table joins the
 * three names to an action that parses and assigns; SettingsLoader finds rows by any of the names
 * and runs that action, while CommandLine reads IsSwitch and Option to learn whether an option
 * takes the next argument. The parsers here report bad text with FormatException, the one type
 * SettingsLoader turns into a SettingsError with the source's name, so a new parser must throw the
 * same.
 */
using System.Globalization;
using TeloVarin.Platform.Storage;

namespace TeloVarin.App.Settings;

/// <summary>One setting under its three names: JSON key, environment variable and command-line option.</summary>
internal sealed record SettingDefinition(string Key, string Variable, string Option, bool IsSwitch, Action<AppSettings, string> Apply);

/// <summary>The table of every setting.</summary>
internal static class SettingDefinitions
{
    /// <summary>
    /// Lookups compare names exactly, case included, and take the first match, so a name must not
    /// occur twice in its column. A switch's option must not begin with "no-", because the loader
    /// reads that prefix as negation.
    /// </summary>
    public static readonly SettingDefinition[] All =
    [
        Text("serverAddress", "TELOVARIN_SERVER_ADDRESS", "server-address", (s, v) => s.ServerAddress = RequireHost(v)),
        Text("serverPort", "TELOVARIN_SERVER_PORT", "server-port", (s, v) => s.ServerPort = ParsePort(v)),
        Text("testServerPort", "TELOVARIN_TEST_SERVER_PORT", "test-server-port", (s, v) => s.TestServerPort = ParsePort(v)),
        Text("httpPort", "TELOVARIN_HTTP_PORT", "http-port", (s, v) => s.HttpPort = ParsePort(v)),
        Text("voicePort", "TELOVARIN_VOICE_PORT", "voice-port", (s, v) => s.VoicePort = ParsePort(v)),
        Flag("embeddedServer", "TELOVARIN_EMBEDDED_SERVER", "embedded-server", (s, v) => s.EmbeddedServer = v),
        Flag("testSwitch", "TELOVARIN_TEST_SWITCH", "test-switch", (s, v) => s.TestSwitch = v),
        Flag("netTest", "TELOVARIN_NET_TEST", "net-test", (s, v) => s.NetTest = v),
        Text("netTestPhone", "TELOVARIN_NET_TEST_PHONE", "net-test-phone", (s, v) => s.NetTestPhone = v.Trim()),
        Text("netTestMid", "TELOVARIN_NET_TEST_MID", "net-test-mid", (s, v) => s.NetTestMid = v.Trim()),
        Text("introVideoUrl", "TELOVARIN_INTRO_VIDEO_URL", "intro-video-url", (s, v) => s.IntroVideoUrl = v),
        Text("userTermsUrl", "TELOVARIN_USER_TERMS_URL", "user-terms-url", (s, v) => s.UserTermsUrl = v),
        Text("privacyUrl", "TELOVARIN_PRIVACY_URL", "privacy-url", (s, v) => s.PrivacyUrl = v),
        Text("bots", "TELOVARIN_BOTS", "bots", (s, v) => s.Bots = ParseBots(v)),
        Text("crowd", "TELOVARIN_CROWD", "crowd", (s, v) => s.Crowd = ParseCrowd(v)),
        Text("profile", "TELOVARIN_PROFILE", "profile", (s, v) => s.Profile = ProfileName.Require(v)),
        Text("audioRoomAppId", "TELOVARIN_AUDIO_ROOM_APP_ID", "audio-room-app-id", (s, v) => s.AudioRoomAppId = ParseUInt(v)),
        Text("messagingAppId", "TELOVARIN_MESSAGING_APP_ID", "messaging-app-id", (s, v) => s.MessagingAppId = v),
        Text("fontPath", "TELOVARIN_FONT_PATH", "font-path", (s, v) => s.FontPath = v),
        Text("windowWidth", "TELOVARIN_WINDOW_WIDTH", "window-width", (s, v) => s.WindowWidth = ParseSize(v)),
        Text("windowHeight", "TELOVARIN_WINDOW_HEIGHT", "window-height", (s, v) => s.WindowHeight = ParseSize(v)),
    ];

    /// <summary>
    /// Case and surrounding spaces do not matter, so " ON " is true. Empty text throws and does not
    /// count as false.
    /// </summary>
    public static bool ParseBool(string value) => value.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => throw new FormatException($"'{value}' is not true or false"),
    };

    /// <summary>
    /// A false IsSwitch makes the loader insist on a value.
    /// </summary>
    private static SettingDefinition Text(string key, string variable, string option, Action<AppSettings, string> apply) =>
        new(key, variable, option, false, apply);

    /// <summary>
    /// Wraps the bool setter in a string one so that both kinds of row share one signature; the
    /// text is parsed only when the row is applied.
    /// </summary>
    private static SettingDefinition Flag(string key, string variable, string option, Action<AppSettings, bool> apply) =>
        new(key, variable, option, true, (s, v) => apply(s, ParseBool(v)));

    /// <summary>
    /// Digits only, in every culture: "-1", "+5" and "1,000" fail, as does anything above the uint
    /// range. Zero passes. The trim is needed because NumberStyles.None refuses spaces.
    /// </summary>
    private static uint ParseUInt(string value) =>
        uint.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"'{value}' is not a whole number from 0 to {uint.MaxValue}");

    /// <summary>
    /// Port 0, which asks the system to pick a free port, is refused; 1 and 65535 both pass.
    /// </summary>
    private static int ParsePort(string value) =>
        int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 65535
            ? n
            : throw new FormatException($"'{value}' is not a port from 1 to 65535");

    /// <summary>
    /// No test for a lower bound is needed, since NumberStyles.None lets no minus sign through and
    /// n cannot be negative.
    /// </summary>
    private static int ParseBots(string value) =>
        int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= DevServer.DevServerOptions.MaxBots
            ? n
            : throw new FormatException($"'{value}' is not a number of bots from 0 to {DevServer.DevServerOptions.MaxBots}");

    private static int ParseCrowd(string value) =>
        int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxCrowd
            ? n
            : throw new FormatException($"'{value}' is not a crowd from 0 to {MaxCrowd}");

    /// <summary>
    /// Inclusive: "500" passes and "501" throws.
    /// </summary>
    public const int MaxCrowd = 500;

    /// <summary>
    /// Applied to width and height separately, both limits included; no rule ties one to the other.
    /// </summary>
    private static int ParseSize(string value) =>
        int.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 64 and <= 16384
            ? n
            : throw new FormatException($"'{value}' is not a size from 64 to 16384 pixels");

    private static string RequireHost(string value)
    {
        // CheckHostName looks at the syntax and resolves nothing, so a well-formed name that does
        // not exist passes. "localhost" is accepted, "localhost:30002" is not. The trimmed text is
        // stored, while the error quotes the value as given.
        var host = value.Trim();
        // A host name or address only: a port or path here would be silently ignored by the client.
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
            throw new FormatException($"'{value}' is not a host name or address");
        return host;
    }
}
