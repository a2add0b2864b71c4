/*
 * Checks how the shared question window answers its askers, and how it and the info window treat
 * open menus, on a main scene built for each test. An asker opens the window through a static call
 * and subscribes to a static event; pressing a button or calling CancleWindow raises the event
 * with yes or no, and the tests read what was heard. Because the event is static, a handler left
 * on it would go on hearing answers after its test, so handlers here take themselves off or are
 * taken off.
 */
using TeloVarin.Client.UI;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class QuestionTests : IDisposable
{
    private readonly MainSceneStage _main = new();
    private readonly List<string> _heard = new();

    public void Dispose() => _main.Dispose();

    private ConfrimWindow Window => ConfrimWindow.instance!;

    /// <summary>An asker that removes itself when it hears the answer, as every asker should.</summary>
    private void AskOnce(string who, string question)
    {
        // Declared before the lambda is assigned, since the lambda has to name itself to
        // unsubscribe.
        Action<bool>? once = null;
        once = yes =>
        {
            ConfrimWindow.OnConfrimWindowOperated -= once;
            // The menu state is read at the moment of the answer, so the entry tells whether the
            // window had closed before the event was raised.
            _heard.Add($"{who}:{yes}:{(_main.Frame.IsMenuOpen ? "open" : "closed")}");
        };
        ConfrimWindow.OpenConfrimWindow(question);
        ConfrimWindow.OnConfrimWindowOperated += once;
    }

    [Fact]
    public void TwoAskersHearOnePressInTheirOrderWithTheWindowAlreadyClosed()
    {
        AskOnce("first", "确认跳过？");
        AskOnce("second", "确认进入当前会议？");
        Assert.Equal("确认进入当前会议？", Window.content!.Text);

        Window.confrimButton!.OnClick.Invoke();

        Assert.Equal(["first:True:closed", "second:True:closed"], _heard);
        Assert.False(ConfrimWindow.HasAsker);
        Assert.True(UIManager.MoveJoystick!.ActiveSelf);
    }

    [Fact]
    public void AHandlerThatStaysHearsEveryLaterAnswer()
    {
        var answers = new List<bool>();
        void Stays(bool yes) => answers.Add(yes);
        ConfrimWindow.OpenConfrimWindow("确认离开当前会议？");
        ConfrimWindow.OnConfrimWindowOperated += Stays;
        // Stays does not unsubscribe itself; without the finally a failed assertion would leave it
        // on the static event.
        try
        {
            Window.cancleButton!.OnClick.Invoke();
            AskOnce("later", "确认跳过？");
            Window.confrimButton!.OnClick.Invoke();

            Assert.Equal([false, true], answers);
        }
        finally
        {
            ConfrimWindow.OnConfrimWindowOperated -= Stays;
        }
    }

    [Fact]
    public void CancleWindowAnswersNoAndLeavesTheWindowOpen()
    {
        AskOnce("asker", "确认跳过？");

        Window.CancleWindow();

        Assert.Equal(["asker:False:open"], _heard);
        Assert.True(_main.Frame.IsMenuShown(ConfrimWindow.MenuName));
        Window.CancleWindow(); // nobody left: nothing happens
        Assert.Single(_heard);
    }

    [Fact]
    public void AQuestionOverTheMapHidesItAndAnsweringDoesNotBringItBack()
    {
        _main.AddMenu("Map");
        _main.Frame.OpenMenuDisableControl("Map");
        AskOnce("asker", "合照功能会将所有参会人移至合照区，是否继续合照？");
        Assert.False(_main.Frame.IsMenuShown("Map"));

        Window.cancleButton!.OnClick.Invoke();

        Assert.False(_main.Frame.IsMenuOpen);
        // The answer closed the container as well, so it is switched on again to show that the map
        // itself stays hidden.
        _main.Frame.gameMenu!.SetActive(true);
        Assert.False(_main.Frame.IsMenuShown("Map"));
    }

    [Fact]
    public void TheInfoWindowClosesTheContainerOnlyAndLeavesTheControlsAlone()
    {
        _main.Frame.OpenMenuWithControl("Team");
        InfoWindow.OpenInfoWindow("数字身份标识", "did:example:1234");
        // Set to false beforehand, so that a close which turned it back to true would show.
        ApplicationExit.ins!.canExit = false;

        InfoWindow.instance!.CloseInfoWindow();

        Assert.False(_main.Frame.IsMenuOpen);
        Assert.True(UIManager.MoveJoystick!.ActiveSelf); // the info window opened with the controls shown
        Assert.False(ApplicationExit.ins.canExit);
        Assert.Equal("数字身份标识", InfoWindow.instance.title!.Text);
    }
}
