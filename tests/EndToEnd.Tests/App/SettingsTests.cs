/*
 * Checks how settings are put together from a JSON file, environment variables and command-line
 * options, and how bad input from each is refused. SettingsLoader.Load takes the three sources as
 * arguments, so the tests pass a Hashtable instead of touching the real environment.
 * CommandLine.Parse comes first in a real chain: it takes out the options for a single run and
 * hands the rest on as SettingArguments for Load. Bad input surfaces as a SettingsError whose
 * message names the culprit.
 */
using System.Collections;
using TeloVarin.App.Settings;

namespace TeloVarin.EndToEnd.Tests.App;

public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes the JSON to the test's own folder and returns the path for Load. The name hides
    /// System.IO.File within this class, which is why the type is written out in full here and
    /// below.
    /// </summary>
    private string File(string json)
    {
        var path = Path.Combine(_dir, "settings.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void FileThenEnvironmentThenCommandLineEachOverride()
    {
        // Each setting stops at a different layer: serverAddress is set in all three sources and
        // the command line wins, messagingAppId ends with the environment, and audioRoomAppId and
        // introVideoUrl come from the file alone.
        var file = File("""
            { "serverAddress": "file.example", "audioRoomAppId": 1400000001, "introVideoUrl": "http://file/intro.mp4",
              "messagingAppId": "wx-file", // comments are allowed
              "testSwitch": true }
            """);
        // A variable's name is the setting's name in upper case with underscores after TELOVARIN_,
        // so messagingAppId becomes TELOVARIN_MESSAGING_APP_ID.
        var environment = new Hashtable { ["TELOVARIN_SERVER_ADDRESS"] = "env.example", ["TELOVARIN_MESSAGING_APP_ID"] = "wx-env" };

        // The --no- form sets a switch to false, here overriding the file's true for testSwitch.
        var settings = SettingsLoader.Load(file, environment, ["--server-address=10.0.0.7", "--no-test-switch", "--no-embedded-server"]);

        Assert.Equal("10.0.0.7", settings.ServerAddress);
        Assert.Equal("wx-env", settings.MessagingAppId);
        Assert.Equal(1400000001u, settings.AudioRoomAppId);
        Assert.Equal("http://file/intro.mp4", settings.IntroVideoUrl);
        Assert.False(settings.TestSwitch);
        Assert.False(settings.EmbeddedServer);
    }

    [Fact]
    public void MissingFileAndNothingElseGiveTheDefaults()
    {
        // A path to a file that does not exist is no error; it counts as a source that sets
        // nothing.
        var settings = SettingsLoader.Load(Path.Combine(_dir, "absent.json"), new Hashtable(), []);
        Assert.Equal("127.0.0.1", settings.ServerAddress);
        Assert.True(settings.EmbeddedServer);
        Assert.False(settings.TestSwitch);
        Assert.Equal((1280, 720), (settings.WindowWidth, settings.WindowHeight));
    }

    [Fact]
    public void TheShippedFileLoadsToTheDefaults()
    {
        var shipped = SettingsLoader.Load(SettingsLoader.DefaultFile, new Hashtable(), []);
        // A missing file would also load to the defaults, so without this check the test could
        // pass with no shipped file at all.
        Assert.True(System.IO.File.Exists(SettingsLoader.DefaultFile));
        Assert.Equal("127.0.0.1", shipped.ServerAddress);
        Assert.True(shipped.EmbeddedServer);
    }

    /// <summary>
    /// The misspelt "serverAdress" is deliberate: unknown keys are refused, not ignored. The
    /// httpPort case fails without naming another port, because 30002 is already the default
    /// serverPort.
    /// </summary>
    [Theory]
    [InlineData("{ \"serverAddress\": ", "not valid JSON")]
    [InlineData("[1, 2]", "expected an object")]
    [InlineData("{ \"serverAdress\": \"x\" }", "unknown setting \"serverAdress\"")]
    [InlineData("{ \"audioRoomAppId\": -5 }", "\"audioRoomAppId\"")]
    [InlineData("{ \"testSwitch\": \"maybe\" }", "\"testSwitch\"")]
    [InlineData("{ \"windowWidth\": 10 }", "\"windowWidth\"")]
    [InlineData("{ \"serverAddress\": \"host:30002/x\" }", "not a host name")]
    [InlineData("{ \"fontPath\": null }", "\"fontPath\" must be")]
    [InlineData("{ \"serverPort\": 70000 }", "\"serverPort\"")]
    [InlineData("{ \"profile\": \"../other\" }", "not a profile name")]
    [InlineData("{ \"httpPort\": 30002 }", "must differ")]
    [InlineData("{ \"bots\": 501 }", "\"bots\"")]
    public void BadFilesAreRefusedNamingTheProblem(string json, string expected)
    {
        var error = Assert.Throws<SettingsError>(() => SettingsLoader.Load(File(json), new Hashtable(), []));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// The --no- form exists for switches only, so it is unknown for the text setting
    /// intro-video-url and takes no value of its own. Port 0 is refused as a setting, although
    /// EmbeddedServer.Start accepts it for picking free ports.
    /// </summary>
    [Theory]
    [InlineData("--server-adress=x", "unknown option --server-adress")]
    [InlineData("--audio-room-app-id", "needs a value")]
    [InlineData("--audio-room-app-id=abc", "--audio-room-app-id")]
    [InlineData("--no-test-switch=yes", "takes no value")]
    [InlineData("--no-intro-video-url", "unknown option")]
    [InlineData("--http-port=0", "--http-port")]
    public void BadOptionsAreRefusedNamingTheProblem(string argument, string expected)
    {
        var error = Assert.Throws<SettingsError>(() => SettingsLoader.Load(null, new Hashtable(), [argument]));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void BadEnvironmentValueNamesTheVariable()
    {
        // The message must give the variable's full name, so the user can tell which source holds
        // the bad value.
        var error = Assert.Throws<SettingsError>(() =>
            SettingsLoader.Load(null, new Hashtable { ["TELOVARIN_EMBEDDED_SERVER"] = "perhaps" }, []));
        Assert.Contains("TELOVARIN_EMBEDDED_SERVER", error.Message);
    }

    [Fact]
    public void RunOptionsAreSeparatedFromSettings()
    {
        // Frames, screenshot and benchmark are consumed by Parse, and only --test-switch is passed
        // on. A bare --benchmark stands for 600 frames.
        var line = CommandLine.Parse(["--frames=30", "--screenshot=/tmp/a.png", "--test-switch", "--benchmark"]);

        Assert.Equal(30, line.Frames);
        Assert.Equal("/tmp/a.png", line.ScreenshotPath);
        Assert.Equal(600, line.BenchmarkFrames);
        Assert.Equal(["--test-switch"], line.SettingArguments);
    }

    /// <summary>
    /// A bare word such as "server" is refused too, so a stray argument cannot go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("--screenshot=a.png")]
    [InlineData("--frames=0")]
    [InlineData("--benchmark=many")]
    [InlineData("server")]
    public void BadRunOptionsAreRefused(string argument) =>
        Assert.Throws<SettingsError>(() => CommandLine.Parse([argument]));

    [Fact]
    public void PortsProfileAndTermsAreSettingsAndOptionsTakeTheirValueAsTheNextArgumentToo()
    {
        // Mixes "--name value" with "--name=value". The switch --test-switch must not swallow the
        // option after it, and the 300 belonging to --frames must not be left among the setting
        // arguments.
        var line = CommandLine.Parse(["--frames", "300", "--server-port", "31000", "--test-server-port=31001", "--http-port", "31002", "--profile", "alice", "--test-switch", "--user-terms-url", "https://example.org/terms", "--bots", "8"]);
        var settings = SettingsLoader.Load(null, new Hashtable { ["TELOVARIN_PRIVACY_URL"] = "https://example.org/privacy" },
            line.SettingArguments);

        Assert.Equal(300, line.Frames);
        Assert.Equal((31000, 31001, 31002), (settings.ServerPort, settings.TestServerPort, settings.HttpPort));
        Assert.Equal("alice", settings.Profile);
        Assert.Equal(8, settings.Bots);
        Assert.True(settings.TestSwitch);
        Assert.Equal("https://example.org/terms", settings.UserTermsUrl);
        Assert.Equal("https://example.org/privacy", settings.PrivacyUrl);
        // Loaded again from nothing, to show that the ports and profile asserted above differ from
        // the defaults and so came from the options.
        var defaults = SettingsLoader.Load(null, new Hashtable(), []);
        Assert.Equal((30002, 30011, 30080, ""), (defaults.ServerPort, defaults.TestServerPort, defaults.HttpPort, defaults.Profile));
    }
}
