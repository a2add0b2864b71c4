/*
 * Decodes the asset's bytes as UTF-8 and parses them anew on each use, then passes the lines with
 * title and avatar to the dialogue display. A missing asset, a null parse result or an empty list
 * logs a warning and opens nothing.
 */
using TeloVarin.Client.UI;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>A speaking figure: its lines come from a JSON document of the package.</summary>
public sealed class InteractShowDialogue : InteractBehaviour
{
    public ContentAsset? json;
    public string dialogueTitle = string.Empty;
    public Texture? avatar;

    public override void OnInteract()
    {
        var document = json is null ? null : DContent.Parse(System.Text.Encoding.UTF8.GetString(json.Bytes.Span));
        if (document is null || document.contents.Count == 0)
        {
            Log.Warning("Dialogue document of " + SceneObject.Name + " holds no line");
            return;
        }

        DialogueShow.OpenDialogue(avatar, dialogueTitle, document.contents);
    }
}
