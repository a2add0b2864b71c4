/*
 * Hands an exhibit to the shared viewer on use: itemType decides whether the picture, model or
 * book fields are passed, then a second call supplies the texts and video for whichever kind was
 * opened. With no viewer present, nothing happens.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Interact;

/// <summary>An exhibit: opens the viewer on its picture, model or book, with its texts and video.</summary>
public sealed class InteractDisplayObject : InteractBehaviour
{
    /// <summary>
    /// Numbered differently from DisplayItemType: 1 is Model here but Book there, so a cast between
    /// the two would select the wrong kind.
    /// </summary>
    public DisplayType itemType;
    public SceneObject? displayObj;
    public Texture? displayTex;
    public string displayTitle = string.Empty;
    public string displaySubTitle = string.Empty;
    public string displayText = string.Empty;
    public string displayVideoUrl = string.Empty;
    public int videoIndex = -1;
    public Texture? displayBookCover;
    public List<Texture> displayBook = new();

    public override void OnInteract()
    {
        if (ObjectDisplay.ins is not { } display)
            return;
        switch (itemType)
        {
            case DisplayType.Book:
                display.ActiveBookDisplay(displayBookCover, displayBook);
                break;
            case DisplayType.Model:
                display.ActiveObjectDisplay(displayObj);
                break;
            case DisplayType.Image:
                display.ActiveImageDisplay(displayTex);
                break;
        }

        display.SetDisplayText(displayTitle, displaySubTitle, displayText, displayVideoUrl, videoIndex);
    }
}
