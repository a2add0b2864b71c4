/*
 * Tells which step of BackKeyChain.HandleBack took the back press.
 */
namespace TeloVarin.Client.UI;

public enum BackKeyResult
{
    None,
    QuestionCancelled,
    MenuClosed,
    ExitAsked,
    DialogueClosed,
    VideoOrViewerClosed,
    PhotoClosed,
}
