/*
 * Lays three sources over a fresh AppSettings, each overwriting the one before: the file, the
 * environment, then the command line. Each source finds its row in SettingDefinitions.All by its
 * own kind of name and passes plain text to Apply, which adds the origin to a parse error. Unknown
 * JSON keys and options are errors, but an unknown environment variable goes unnoticed because
 * only the table's names are looked up.
 */
using System.Collections;
using System.Text.Json;

namespace TeloVarin.App.Settings;

/// <summary>Builds <see cref="AppSettings"/> from the settings file, the environment and the command line.</summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Reads the settings; <paramref name="arguments"/> are the setting options only (see
    /// <see cref="CommandLine"/>). Throws <see cref="SettingsError"/> naming the bad value.
    /// </summary>
    public static AppSettings Load(string? settingsFile, IDictionary environment, IReadOnlyList<string> arguments)
    {
        var settings = new AppSettings();
        // A null path or an absent file is no error; the defaults and the other two sources still
        // apply.
        if (settingsFile is not null && File.Exists(settingsFile))
            ApplyFile(settings, settingsFile);
        // With serverPort 31000 in the file, 32000 in the environment and --server-port=33000, the
        // result is 33000.
        ApplyEnvironment(settings, environment);
        // The port comparison has to follow this last layer, since an override may resolve a clash
        // between earlier values.
        ApplyArguments(settings, arguments);
        // One port for two servers would fail to bind and read as "a server already runs there".
        if (new[] { settings.ServerPort, settings.TestServerPort, settings.HttpPort, settings.VoicePort }.Distinct().Count() < 4)
            throw new SettingsError($"serverPort, testServerPort, httpPort and voicePort must differ ({settings.ServerPort}, {settings.TestServerPort}, {settings.HttpPort}, {settings.VoicePort})");
        return settings;
    }

    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, FileName);

    internal static void ApplyFile(AppSettings settings, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsError($"{path}: not valid JSON ({e.Message})");
        }

        using (document)
        {
            // EnumerateObject throws InvalidOperationException on an array or a bare value, so the
            // root is checked first.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsError($"{path}: expected an object of settings");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var definition = SettingDefinitions.All.FirstOrDefault(d => d.Key == property.Name)
                    ?? throw new SettingsError($"{path}: unknown setting \"{property.Name}\"");
                // A number goes on as written, so 30002 and "30002" mean the same, while 3e4 is
                // refused by the digits-only parsers. Null, arrays and nested objects are errors.
                var text = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => throw new SettingsError($"{path}: \"{property.Name}\" must be a string, number or true/false"),
                };
                Apply(definition, settings, text, $"{path}: \"{property.Name}\"");
            }
        }
    }

    private static void ApplyEnvironment(AppSettings settings, IDictionary environment)
    {
        // A variable set to empty text still counts as set and reaches the parser, so an empty
        // port variable is an error.
        foreach (var definition in SettingDefinitions.All)
        {
            if (environment[definition.Variable] is string value)
                Apply(definition, settings, value, $"environment variable {definition.Variable}");
        }
    }

    private static void ApplyArguments(AppSettings settings, IReadOnlyList<string> arguments)
    {
        foreach (var argument in arguments)
        {
            var (name, value) = CommandLine.Split(argument);
            // The full name is tried first; "no-" is stripped only when that fails, and then only
            // switches match. "--no-test-switch" finds test-switch, but "--no-http-port" is
            // unknown.
            var negated = name.StartsWith("no-", StringComparison.Ordinal);
            var definition = SettingDefinitions.All.FirstOrDefault(d => d.Option == name)
                ?? (negated ? SettingDefinitions.All.FirstOrDefault(d => d.IsSwitch && d.Option == name[3..]) : null)
                ?? throw new SettingsError($"unknown option --{name}");
            // "--test-switch" becomes "true", "--test-switch=off" passes "off" to ParseBool,
            // "--no-test-switch" becomes "false", and "--no-test-switch=1" throws.
            if (definition.IsSwitch)
                value = negated ? (value is null ? "false" : throw new SettingsError($"--{name} takes no value")) : value ?? "true";
            else if (value is null)
                throw new SettingsError($"--{name} needs a value (--{name}=...)");
            Apply(definition, settings, value, $"--{name}");
        }
    }

    /// <summary>
    /// The origin goes in front of the parser's message, as in "--http-port: '0' is not a port from
    /// 1 to 65535". Exceptions of other types pass through unchanged.
    /// </summary>
    private static void Apply(SettingDefinition definition, AppSettings settings, string value, string where)
    {
        try
        {
            definition.Apply(settings, value);
        }
        catch (FormatException e)
        {
            throw new SettingsError($"{where}: {e.Message}");
        }
    }
}
