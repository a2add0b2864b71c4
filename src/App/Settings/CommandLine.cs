/*
 * Sorts the process arguments into run options, which it checks and stores itself, and setting
 * overrides, which it only collects as text. Parse walks the arguments once and puts whatever is
 * not one of its own four names into SettingArguments, the list SettingsLoader.Load takes and
 * resolves against the SettingDefinitions table. An unknown option without a value therefore
 * passes Parse and is refused only by the loader. Both stages cut an argument with the same Split,
 * and both report bad input as SettingsError.
 */
using System.Globalization;

namespace TeloVarin.App.Settings;

/// <summary>The command line: run options of this start (benchmark, frames, screenshot) and setting overrides.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: TeloVarin.App [options]
          --server-address=HOST        server host
          --server-port=N              the server's protocol port (default 30002)
          --test-server-port=N         its protocol port with the test switch on (default 30011)
          --http-port=N                the server's HTTP port (default 30080)
          --profile=NAME               a separate user of this machine: own data folder and saved login
          --[no-]embedded-server       start the development server inside the app (default on)
          --[no-]test-switch           the session's test switch
          --net-test                   the network harness alone (F1 user info, F2/F3 join/leave meeting, F4 system info)
          --net-test-phone=PHONE --net-test-mid=ID   its test account and meeting
          --intro-video-url=URL        address of the intro video
          --user-terms-url=URL --privacy-url=URL
          --audio-room-app-id=N        audio-room application id
          --messaging-app-id=ID        messaging application id
          --font-path=PATH[#FACE]      font with Chinese glyphs
          --window-width=N --window-height=N
          --frames=N                   quit after N frames
          --screenshot=FILE.png        save the screen as PNG at the last frame (with --frames or --benchmark)
          --benchmark[=N]              draw the benchmark scene offscreen for N frames (default 600), print frame times
          --help
        Options that take a value accept "--name value" too.
        Every setting can also be set in settings.json beside the executable or as TELOVARIN_<NAME> (e.g. TELOVARIN_SERVER_ADDRESS).
        """;

    /// <summary>
    /// Kept in command-line order, one string per option; the loader applies them in turn, so a
    /// repeated option ends with its last value.
    /// </summary>
    public List<string> SettingArguments { get; } = [];

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public int? BenchmarkFrames { get; private set; }

    public bool Help { get; private set; }

    public static CommandLine Parse(IEnumerable<string> args)
    {
        var line = new CommandLine();
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var arg = list[i];
            // A bare "--" is refused as well, and so is a value that the option before it did not
            // consume.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new SettingsError($"unexpected argument '{arg}'");
            var (name, value) = Split(arg);
            // "--name value" for options that need a value, as well as "--name=value".
            if (value is null && TakesValue(name) && i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                // Consumes the next argument and rejoins the pair, because the loader expects one
                // string per option: "--server-port" "30005" is stored as "--server-port=30005". A
                // value that itself starts with "--" is not taken here and needs the "=" form.
                value = list[++i];
                arg = $"--{name}={value}";
            }

            switch (name)
            {
                case "help":
                    line.Help = true;
                    break;
                case "frames":
                    line.Frames = PositiveCount(name, value);
                    break;
                case "screenshot":
                    line.ScreenshotPath = string.IsNullOrWhiteSpace(value) ? throw new SettingsError("--screenshot needs a file (--screenshot=shot.png)") : value;
                    break;
                case "benchmark":
                    // The count is optional, so it is read from the "=" form only: after
                    // "--benchmark 300" the 300 is an unexpected argument.
                    line.BenchmarkFrames = value is null ? 600 : PositiveCount(name, value);
                    break;
                default:
                    line.SettingArguments.Add(arg);
                    break;
            }
        }

        // Checked after the loop so that the options may come in either order.
        if (line.ScreenshotPath is not null && line.Frames is null && line.BenchmarkFrames is null)
            throw new SettingsError("--screenshot needs --frames=N or --benchmark: it saves the screen at the last frame");
        return line;
    }

    /// <summary>
    /// Switches stay out, so a word after one is never swallowed as its value. An unknown name
    /// gives false too: "--foo bar" fails on "bar", before the loader could see "--foo".
    /// </summary>
    private static bool TakesValue(string name) =>
        name is "frames" or "screenshot" || SettingDefinitions.All.Any(d => !d.IsSwitch && d.Option == name);

    /// <summary>"--name=value" into ("name", "value"); "--name" into ("name", null).</summary>
    public static (string Name, string? Value) Split(string argument)
    {
        var body = argument.StartsWith("--", StringComparison.Ordinal) ? argument[2..] : argument;
        // Only the first "=" splits, so values may contain more of them: "--font-path=a=b" gives
        // ("font-path", "a=b"). "--frames=" gives an empty value, not null.
        var eq = body.IndexOf('=');
        return eq < 0 ? (body, null) : (body[..eq], body[(eq + 1)..]);
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so signs, spaces and separators fail, as do zero, a
    /// missing value and a number too large for int.
    /// </summary>
    private static int PositiveCount(string name, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new SettingsError($"--{name} needs a positive whole number (--{name}=N)");
}
