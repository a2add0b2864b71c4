/*
 * Forwards page-turn animation events to the exhibit viewer by comparing the event name with the
 * two method names.
 */
using TeloVarin.Platform.Animation;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>On the book's animator: its page-turn events reach the viewer.</summary>
public sealed class BookSendMessage : Behaviour, IAnimationEventHandler
{
    public ObjectDisplay? display;

    public void InProgress()
    {
        if (display is not null)
            display.CanChangePage = true;
    }

    public void ReloadPage() => display?.SetPage();

    public void OnAnimationEvent(AnimationEventArgs e)
    {
        // The match is exact, so renaming either method also changes the event name the animation
        // must send; other names are ignored.
        if (e.Name == nameof(InProgress))
            InProgress();
        else if (e.Name == nameof(ReloadPage))
            ReloadPage();
    }
}
