using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Client.UI;

/// <summary>
/// Where the back key (Escape) goes, first match only: a text edit ends (the field takes the press
/// itself), an open question is answered no, an open menu closes, a dialogue closes, the viewer's video and then the viewer close, and otherwise the exit question is asked.
/// Runs right after the interface's key handling and before any update, so one press does one thing.
/// </summary>
public sealed class BackKeyChain : Behaviour
{
    public const int Order = PlatformSystems.UIEventOrder + 10;

    private IDisposable? _hook;

    /// <summary>What the last back press that reached the chain did.</summary>
    public BackKeyResult Last { get; private set; }

    protected override void OnEnable() => _hook = Engine.Hooks.Add(FramePhase.Input, Step, Order);

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
    }

    private void Step()
    {
        var input = Engine.Get<InputState>();
        if (!input.GetKeyDown(Key.Escape))
            return;
        input.UseKeyDown(Key.Escape);
        Last = HandleBack();
    }

    /// <summary>One back press, with the text edit already over.</summary>
    public static BackKeyResult HandleBack()
    {
        var ui = UIManager.instance;
        if (ui is not null && ui.IsMenuShown(ConfrimWindow.MenuName) && ConfrimWindow.instance is { } question)
        {
            // The asker hears no, and so leaves the event before any other question is asked.
            question.Answer(false);
            return BackKeyResult.QuestionCancelled;
        }

        // the full-size photo closes before the album's menu, and photo mode before the exit question
        if (ScreenshotManager.instance?.Back() == true)
            return BackKeyResult.PhotoClosed;

        if (Metting.MettingManager.instance?.CloseMediaDisplayByKey() == true)
            return BackKeyResult.MenuClosed;

        if (ui is { IsMenuOpen: true })
        {
            ui.CloseGameMenu();
            return BackKeyResult.MenuClosed;
        }

        if (DialogueShow.instance is { } dialogue && dialogue.CloseByKey())
            return BackKeyResult.DialogueClosed;

        // the viewer's own close, whatever a menu left in the exit flag
        if (ObjectDisplay.ins is { } viewer && viewer.HandleBack())
            return BackKeyResult.VideoOrViewerClosed;

        ApplicationExit.ins?.AskExit();
        return BackKeyResult.ExitAsked;
    }
}
