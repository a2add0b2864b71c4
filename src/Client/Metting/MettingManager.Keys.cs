using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Metting;

// Desktop forms of the host's courseware buttons, and the double-click that confirms a list item.
public sealed partial class MettingManager
{
    public const float DoubleClickSeconds = 0.4f;

    private int lastClickedIndex = -1;
    private float lastClickAt = float.NegativeInfinity;

    /// <summary>While the full view is open and no field has focus: pages and play/pause by key, for the host.</summary>
    private void StepHostKeys()
    {
        if (!IsMettingHost || mediaDisplayPanel?.ActiveSelf != true || UIContext.Of(Engine).Events.TextInputFocused)
            return;
        var input = Engine.Get<InputState>();
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PageDown))
            NextMediaPage();
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PageUp))
            LastMediaPage();
        else if (input.GetKeyDown(Key.Space))
            PauseAndPlayMedia();
    }

    /// <summary>A list row was clicked: highlighted, and confirmed by the host when it is the second click in a row.</summary>
    private void MediaRowClicked(int index)
    {
        float now = Engine.Time.RealSinceStartup;
        bool second = index == lastClickedIndex && now - lastClickAt <= DoubleClickSeconds;
        (lastClickedIndex, lastClickAt) = second ? (-1, float.NegativeInfinity) : (index, now);
        currentSelectMediaIndex = index;
        UpdateMediaSelection();
        if (second && IsMettingHost)
            ConfrimMidiaSelect();
    }

    /// <summary>The back key closes the full courseware view before anything else of the meeting.</summary>
    public bool CloseMediaDisplayByKey()
    {
        if (mediaDisplayPanel?.ActiveSelf != true)
            return false;
        mediaDisplayPanel.SetActive(false);
        return true;
    }
}
