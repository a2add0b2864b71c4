/*
 * Checks the dialogue box, the figures that open it from a JSON document, and the tutorial panel,
 * all inside the main scene. A line is typed out over time; the first tap or key press completes
 * it, and the next moves on or closes the dialogue after the last line. Tests open a dialogue,
 * step one frame so that it starts, then advance it and read the text and the visible controls.
 * The box and the UI manager are reached through static instances, so they exist only while the
 * stage is up.
 */
using TeloVarin.Client.Interact;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Content;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Tests.Exhibits;

[Collection(NetStaticsCollection.Name)]
public sealed class DialogueTests : IDisposable
{
    /// <summary>
    /// At 0.05 seconds a frame and forty characters in two seconds, typing adds about one character
    /// per frame.
    /// </summary>
    private readonly MainSceneStage _main = new(frameSeconds: 0.05);

    public void Dispose() => _main.Dispose();

    private static DialogueShow Box => DialogueShow.instance!;

    private static List<DialogueContent> Lines(params string[] lines) => lines.Select(l => new DialogueContent { content = l }).ToList();

    /// <summary>
    /// Calls the button's handler directly, then runs one frame so that the typing can react before
    /// the test reads the text.
    /// </summary>
    private void Tap()
    {
        Box.NextButtonClicked();
        _main.Stage.Step();
    }

    [Fact]
    public void AFortyCharacterLineTypesInTwoSecondsATapShowsItWholeAndTheNextMovesOn()
    {
        var forty = new string('字', 40);
        DialogueShow.OpenDialogue(null, "讲解员", Lines(forty, "第二行"));
        _main.Stage.Step();
        Assert.True(Box.inDialogue);
        Assert.False(UIManager.InteractPanel!.ActiveSelf);
        // Half a second at twenty characters a second is about 10. The range of 8 to 12 leaves
        // room for the frame on which typing starts.
        _main.Stage.StepSeconds(0.5);
        Assert.InRange(Box.content!.Text.Length, 8, 12);
        Tap();
        Assert.Equal(forty, Box.content.Text);
        Tap();
        // Only one frame has passed since the second line began, so at most one character can be
        // there. Its three characters need about 0.15 seconds, which the next step covers.
        Assert.True(Box.content.Text.Length <= 1);
        _main.Stage.StepSeconds(0.2);
        Assert.Equal("第二行", Box.content.Text);
    }

    [Fact]
    public void AOneLineDialogueClosesOnTheTapAfterItsLineAndBringsTheControlsBack()
    {
        DialogueShow.OpenDialogue(null, "讲解员", Lines("只有一行的对话内容"));
        _main.Stage.Step();
        // This tap only completes the line. The dialogue must stay open until a second tap, even
        // though no further line follows.
        Tap();
        Assert.Equal("只有一行的对话内容", Box.content!.Text);
        Assert.True(Box.inDialogue);
        Tap();
        Assert.False(Box.inDialogue);
        // inDialogue drops at once, but the box stays active for a short closing phase that must
        // be over within 0.4 seconds.
        Assert.True(Box.SceneObject.ActiveSelf);
        _main.Stage.StepSeconds(0.4);
        Assert.False(Box.SceneObject.ActiveSelf);
        Assert.All(new[] { UIManager.MoveJoystick, UIManager.LookJoystick, UIManager.UpButtons, UIManager.InteractPanel }, g => Assert.True(g!.ActiveSelf));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceAndEnterAdvanceLikeATap(Key key)
    {
        DialogueShow.OpenDialogue(null, "讲解员", Lines("第一行内容", "第二行"));
        _main.Stage.Step();
        _main.Press(key);
        // The press must complete the line being typed and not skip to the second one.
        Assert.Equal("第一行内容", Box.content!.Text);
    }

    [Fact]
    public void EscapeClosesTheDialogueAndNotTheApplication()
    {
        DialogueShow.OpenDialogue(null, "讲解员", Lines("第一行"));
        _main.Stage.Step();
        _main.Press(Key.Escape);
        Assert.False(Box.SceneObject.ActiveSelf);
        // Escape must be used up by the dialogue; if it also reached the menu handling, the
        // confirmation window would appear.
        Assert.False(UIManager.instance!.IsMenuShown(ConfrimWindow.MenuName));
        Assert.True(UIManager.InteractPanel!.ActiveSelf);
    }

    /// <summary>
    /// Besides text that is not JSON, the rows cover valid JSON without usable lines: an object
    /// whose list has no entries, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("{\"contents\": []}")]
    [InlineData("[1, 2]")]
    public void AnEmptyOrBrokenDocumentOpensNothing(string json)
    {
        var figure = new SceneObject("Guide", _main.Stage.Engine.Scenes.ActiveScene).AddComponent<InteractShowDialogue>();
        figure.json = new ContentAsset("dialogue/guide.json", System.Text.Encoding.UTF8.GetBytes(json));
        figure.OnInteract();
        _main.Stage.Step();
        Assert.False(Box.SceneObject.ActiveSelf);
        _main.Stage.AssertNoExceptions();
    }

    [Fact]
    public void ADocumentOpensItsLinesAndASecondOpeningWhileItRunsIsIgnored()
    {
        var figure = new SceneObject("Guide", _main.Stage.Engine.Scenes.ActiveScene).AddComponent<InteractShowDialogue>();
        figure.dialogueTitle = "讲解员";
        figure.json = new ContentAsset("dialogue/guide.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"contents\":[{\"content\":\"你好\",\"options\":[{\"optionText\":\"好\",\"targetIndex\":1}]},{\"content\":\"再见\"}]}"));
        figure.OnInteract();
        _main.Stage.Step();
        // Had this call been accepted, the box would hold one line and the title "别人" instead of
        // two lines and "讲解员".
        DialogueShow.OpenDialogue(null, "别人", Lines("插话"));
        Assert.Equal(2, Box.dialogueContents.Count);
        Assert.Equal("讲解员", Box.npcName!.Text);
        Assert.Equal(1, Box.dialogueContents[0].options[0].targetIndex);
    }

    [Fact]
    public void TheTutorialOpensOnItsFirstPageEveryTimeAndItsButtonsStopAtTheEnds()
    {
        var tutorial = EngineObject.FindObjectOfType<TutorialPanel>(includeInactive: true)!;
        UIManager.instance!.OpenMenuDisableControl(tutorial.SceneObject.Name);
        _main.Stage.Step();
        Assert.Equal(0, tutorial.currentPage);
        Assert.False(tutorial.lastPageButton!.Interactable);
        Assert.Equal(TutorialPanel.tutorialTexts[0], tutorial.content!.Text);
        // There are four pages, so three presses reach index 3 and the other two must be absorbed
        // at the end.
        for (var i = 0; i < 5; i++)
            _main.Press(Key.Right);
        Assert.Equal(3, tutorial.currentPage);
        Assert.False(tutorial.nextPageButton!.Interactable);
        Assert.True(tutorial.lastPageButton.Interactable);
        Assert.Equal(tutorial.activePageColor, tutorial.pagedots[3].Color);
        Assert.Equal(tutorial.normalPageColor, tutorial.pagedots[0].Color);

        _main.Press(Key.Escape);
        Assert.False(tutorial.SceneObject.ActiveInHierarchy);
        // The panel was closed on page 3, so index 0 after reopening shows that opening resets the
        // page.
        UIManager.instance.OpenMenuDisableControl(tutorial.SceneObject.Name);
        _main.Stage.Step();
        Assert.Equal(0, tutorial.currentPage);
    }
}
