using NetAPI;
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client;

/// <summary>Asks before the application quits, and leaves the server and any meeting in order.</summary>
public sealed class ApplicationExit : Behaviour
{
    public const string QuestionText = "确认退出应用？";

    /// <summary>How long the quit waits for the goodbye frames to be written.</summary>
    public static readonly TimeSpan GoodbyeWait = TimeSpan.FromSeconds(1);

    public static ApplicationExit? ins;

    /// <summary>Full-screen viewers clear it so the back key asks nothing while they are open.</summary>
    public bool canExit = true;

    private bool left;

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        ConfrimWindow.OnConfrimWindowOperated -= ExitConfirmed;
        if (ins == this)
            ins = null;
    }

    /// <summary>
    /// The back key with no text edit, question or menu open lands here (through the back-key chain,
    /// so this component reads no key itself).
    /// </summary>
    public void AskExit()
    {
        if (!canExit)
            return;
        ConfrimWindow.OpenConfrimWindow(QuestionText);
        // One question, one answer: never a second subscription.
        ConfrimWindow.OnConfrimWindowOperated -= ExitConfirmed;
        ConfrimWindow.OnConfrimWindowOperated += ExitConfirmed;
    }

    public void ExitConfirmed(bool confirm)
    {
        ConfrimWindow.OnConfrimWindowOperated -= ExitConfirmed;
        if (!confirm)
        {
            UIManager.instance?.CloseGameMenu();
            return;
        }
        Leave();
        Engine.RequestQuit();
    }

    // The window's close button is a yes that was not asked.
    protected override void OnApplicationQuit() => Leave();

    private void Leave()
    {
        if (left)
            return;
        left = true;
        var api = GameNet.NetAPI;
        bool inMeeting = MettingManager.IsUserInMetting;
        var written = new List<Task>();
        if (api?.SendUserExitInfo() is { } presence)
            written.Add(presence.Completion);
        if (inMeeting && api?.SendMeetingExitRequest(MettingManager.CurrentMettingId) is { } meeting)
            written.Add(meeting.Completion);
        WaitWritten(written);
        api?.Close();
        if (inMeeting)
            MettingManager.instance?.LeaveRoom(true);
    }

    private static void WaitWritten(List<Task> written)
    {
        if (written.Count == 0)
            return;
        try
        {
            if (!Task.WhenAll(written).Wait(GoodbyeWait))
                Log.Warning("exit: the goodbye frames were not written within " + GoodbyeWait.TotalSeconds + " s");
        }
        catch (AggregateException e)
        {
            Log.Warning("exit: a goodbye frame could not be written: " + e.InnerException?.Message);
        }
    }
}
