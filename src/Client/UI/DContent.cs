using System.Text.Json;
using System.Text.Json.Serialization;

namespace TeloVarin.Client.UI;

/// <summary>A dialogue document: the lines a figure speaks, in order.</summary>
public sealed class DContent
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public List<DialogueContent> contents = new();

    /// <summary>The document in the text, or null when it is empty or not a document.</summary>
    public static DContent? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            var document = JsonSerializer.Deserialize<DContent>(text, Options);
            if (document is not null)
                document.contents = document.contents?.Where(c => c is not null).ToList() ?? new();
            return document;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}

/// <summary>One line of a dialogue with its answer options (which the box does not show).</summary>
public sealed class DialogueContent
{
    public string content = string.Empty;
    public List<DialogueOption> options = new();
}

/// <summary>An answer option and the line it leads to.</summary>
public sealed class DialogueOption
{
    public string optionText = string.Empty;
    public int targetIndex;
}
