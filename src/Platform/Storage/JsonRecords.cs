using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using TeloVarin.Platform.Diagnostics;

namespace TeloVarin.Platform.Storage;

/// <summary>
/// JSON of plain records: public fields and properties under their declared names, in declaration
/// order, written compact as UTF-8. Reading fills what the text names and leaves every other member
/// at the value the record's constructor gives it; unknown keys are ignored.
/// </summary>
public static class JsonRecords
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    public static byte[] ToUtf8<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, Options);

    /// <summary>Parses a record; throws <see cref="JsonException"/> on text that is not valid JSON of it.</summary>
    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>False for empty text, "null", and text that is not a valid JSON object of the record.</summary>
    public static bool TryFromJson<T>(string? json, out T? record) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(json))
            return false;
        try
        {
            record = JsonSerializer.Deserialize<T>(json, Options);
            return record is not null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a record file; none when the file is missing, empty or cannot be parsed (logged as a
    /// warning, never with its content).
    /// </summary>
    public static T? ReadFile<T>(string path) where T : class
    {
        string text;
        try
        {
            if (!File.Exists(path))
                return null;
            text = File.ReadAllText(path);
        }
        catch (IOException exception)
        {
            Log.Warning($"Cannot read {Path.GetFileName(path)}: {exception.Message}");
            return null;
        }
        catch (UnauthorizedAccessException exception)
        {
            Log.Warning($"Cannot read {Path.GetFileName(path)}: {exception.Message}");
            return null;
        }

        if (TryFromJson<T>(text, out var record))
            return record;
        if (!string.IsNullOrWhiteSpace(text))
            Log.Warning($"{Path.GetFileName(path)} holds no readable {typeof(T).Name}");
        return null;
    }

    /// <summary>Replaces the whole file with the record's JSON, atomically.</summary>
    public static void WriteFile<T>(string path, T record, UnixFileMode? unixCreateMode = null) =>
        AtomicFile.WriteAllBytes(path, ToUtf8(record), unixCreateMode);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            // Chinese texts stay readable in the files; characters that matter to HTML stay escaped.
            Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
