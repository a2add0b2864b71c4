/*
 * Loads the server's settings from a JSON file, first creating it from DefaultConfig.Create when
 * it is absent. One options object serves writing and reading, so property names match both ways.
 * A file that exists is only read, so edits made by hand stay.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace TeloVarin.DevServer.Configuration;

/// <summary>Reads server.json from the data folder, writing the defaults there first when it is missing.</summary>
public static class ConfigStore
{
    public const string FileName = "server.json";

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <exception cref="InvalidDataException">The file exists but is not a valid configuration.</exception>
    public static ServerConfig LoadOrCreate(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            var defaults = DefaultConfig.Create();
            // Writing beside the target and then moving means an interrupted write leaves no
            // half-filled server.json for the next start to reject.
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(defaults, Json));
            File.Move(temp, path, overwrite: true);
            return defaults;
        }
        try
        {
            // A file holding just the JSON literal null deserializes to null, hence the second
            // throw.
            return JsonSerializer.Deserialize<ServerConfig>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException($"{path} holds no configuration.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a valid configuration: {e.Message}", e);
        }
    }
}
