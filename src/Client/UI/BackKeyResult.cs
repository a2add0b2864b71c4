namespace TeloVarin.Client.UI;

public enum BackKeyResult
{
    None,
    QuestionCancelled,
    MenuClosed,
    ExitAsked,
    PhotoClosed,
}
