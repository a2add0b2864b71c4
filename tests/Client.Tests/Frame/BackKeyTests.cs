/*
 * Checks what one press of Escape does, depending on what is open: leave a text field, cancel a
 * question, close a menu, or else ask to exit. Each test brings the main scene into such a state,
 * presses the key through the scripted input and reads the result from the chain's Last, from the
 * menu state and from the confirm window's static event. Handlers on that event outlive the scene,
 * so a test that adds a lasting one must take it off again.
 */
using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class BackKeyTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose() => _main.Dispose();

    private BackKeyChain Chain => Platform.Objects.EngineObject.FindObjectOfType<BackKeyChain>()!;

    public enum State
    {
        Editing,
        Question,
        Menu,
        Nothing,
    }

    /// <summary>
    /// While a field is being edited the press only takes the focus away, so the form stays open
    /// and no result is recorded as done.
    /// </summary>
    [Theory]
    [InlineData(State.Editing, BackKeyResult.None, true)]
    [InlineData(State.Question, BackKeyResult.QuestionCancelled, false)]
    [InlineData(State.Menu, BackKeyResult.MenuClosed, false)]
    [InlineData(State.Nothing, BackKeyResult.ExitAsked, true)] // the exit question is open
    public void OnePressDoesTheFirstThingThatApplies(State state, BackKeyResult expected, bool menuStaysOpen)
    {
        var answers = new List<bool>();
        InputField? field = null;
        switch (state)
        {
            case State.Editing:
                field = OpenForm();
                field.Activate();
                break;
            case State.Question:
                // Declared before it is assigned so that the lambda can name itself and
                // unsubscribe on the first answer; otherwise HasAsker would still be true at the
                // end.
                Action<bool>? once = null;
                once = yes =>
                {
                    ConfrimWindow.OnConfrimWindowOperated -= once;
                    answers.Add(yes);
                };
                ConfrimWindow.OpenConfrimWindow("确认跳过？");
                ConfrimWindow.OnConfrimWindowOperated += once;
                break;
            case State.Menu:
                _main.Frame.OpenMenuDisableControl(SettingsMenuBuilder.MenuName);
                break;
        }

        _main.Press(Key.Escape);

        Assert.Equal(expected, Chain.Last);
        Assert.Equal(menuStaysOpen, _main.Frame.IsMenuOpen);
        if (field is not null)
            Assert.False(field.IsFocused);
        if (state == State.Question)
        {
            Assert.Equal([false], answers);
            Assert.False(ConfrimWindow.HasAsker);
        }
    }

    [Fact]
    public void AfterAQuestionIsCancelledTheNextPressAsksToExit()
    {
        ConfrimWindow.OpenConfrimWindow("该操作将清理所有资源并重新下载，\n是否继续？");
        // This handler deliberately stays subscribed after the answer, so the second press must
        // reach the exit question although an asker is still attached.
        void Stays(bool yes) { }
        ConfrimWindow.OnConfrimWindowOperated += Stays;
        try
        {
            _main.Press(Key.Escape);
            _main.Press(Key.Escape);

            Assert.Equal(BackKeyResult.ExitAsked, Chain.Last);
        }
        finally
        {
            // The event is static, and a handler left behind would show up as an asker in later
            // tests.
            ConfrimWindow.OnConfrimWindowOperated -= Stays;
        }
    }

    [Fact]
    public void CleanAndRedownloadAsksAndEscapeLeavesNoAskerBehind()
    {
        Utils.SavedGame.instance!.LoginReturn();
        Assert.Equal(Utils.SavedGame.CleanQuestion, ConfrimWindow.instance!.content!.Text);
        Assert.True(ConfrimWindow.HasAsker);

        _main.Press(Key.Escape);

        // Cancelling has to detach the handler that LoginReturn added, or the next question's
        // answer would reach it too.
        Assert.False(ConfrimWindow.HasAsker);
        Assert.False(_main.Frame.IsMenuOpen);
    }

    private InputField OpenForm()
    {
        var menu = _main.AddMenu("Form");
        menu.AddComponent<UIRect>().Stretch();
        menu.AddComponent<FormGroup>();
        var field = UIBuild.InputField("Phone", menu.Transform, new Vector2(400, 80));
        _main.Frame.OpenMenuDisableControl("Form");
        // Gives the opened form a frame before the caller activates its field.
        _main.Stage.Step();
        return field;
    }
}
