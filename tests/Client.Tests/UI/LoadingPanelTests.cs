/*
 * Checks the loading cover: its tip table, what it shows on opening and how it hides after
 * closing. Each test builds a panel in the stage's scene and, beyond the table check, drives it
 * through the static methods of LoadingPanel. Closing only starts an animation; the object and the
 * inLoadingProgress flag go off later, so the tests step the clock between a call and its check.
 */
using TeloVarin.Client.Scenes.Main;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;
using TeloVarin.TestKit;

namespace TeloVarin.Client.Tests.UI;

/// <summary>
/// The panel is reached through statics. xUnit runs the tests of one collection one after another,
/// so two of them don't drive a cover at the same time.
/// </summary>
[Collection(NetStaticsCollection.Name)]
public sealed class LoadingPanelTests : IDisposable
{
    private readonly TestStage _stage = new(0.02);

    public void Dispose()
    {
        // the singletons made here must not outlive the test
        _stage.DestroyAllObjects();
        _stage.Dispose();
    }

    [Fact]
    public void TipTableHasTwelveKeysInOrderAndTwelveTexts()
    {
        var stage = _stage;
        var panel = LoadingCoverBuilder.Create(stage.Create("probe").Scene);
        Assert.Equal(
            ["博文女校_室内", "初心岛", "主场景_M", "宣誓大厅_M", "HistoricSite_E", "山顶美术馆", "主场景_N", "主场景_E", "宣誓大厅_N", "宣誓大厅_E", "HistoricSite_N", "HistoricSite_M"],
            panel.tips.Keys);
        // Keys can share texts, as the two main scene keys below do, so the texts are counted once
        // each over the whole table and not per key.
        Assert.Equal(12, panel.tips.Values.SelectMany(t => t).Distinct().Count());
        Assert.Equal(panel.tips["主场景_N"], panel.tips["主场景_E"]);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("主场景_N", 3)]
    [InlineData("初心岛", 1)]
    [InlineData("千人会场", 0)]
    [InlineData("", 0)]
    public void OpeningShowsARandomTipOfTheScene(string mapName, int tipCount)
    {
        var stage = _stage;
        var panel = LoadingCoverBuilder.Create(stage.Create("probe").Scene);
        // The panel asks this delegate for its scene, so a tip can be tested without loading one.
        panel.SceneKey = () => mapName;
        var shown = new HashSet<string>();
        // Forty openings make a missed tip very unlikely: with three even, independent picks, the
        // chance is about 3 in 10 million.
        for (var i = 0; i < 40; i++)
        {
            LoadingPanel.ActiveLoadingPanel(null, null);
            shown.Add(panel.tipShow!.Text);
        }

        if (tipCount == 0)
            Assert.Equal([string.Empty], shown);
        else
            Assert.Equal(panel.tips[mapName].ToHashSet(), shown);
    }

    [Fact]
    public void OpenShowsDefaultsAndCloseHidesAfterItsAnimation()
    {
        var stage = _stage;
        var panel = LoadingCoverBuilder.Create(stage.Create("probe").Scene);
        stage.Step();
        // Leaves a text behind, so the empty text after opening shows that it was reset.
        LoadingPanel.SetLoadingText("old");
        LoadingPanel.ActiveLoadingPanel(null, null);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(LoadingPanel.inLoadingProgress);
        Assert.Equal(string.Empty, panel.loadingText!.Text);
        Assert.Equal(0f, panel.progress!.FillAmount);
        Assert.Same(panel.defaultLoadBg, panel.bgImage!.Texture);
        Assert.Same(panel.defaultLoadLogo, panel.logoImage!.Sprite);
        Assert.False(panel.teleportCover!.ActiveSelf);
        Assert.True(panel.panelAnimator!.GetBool(LoadingPanel.PanelOpenParameter));

        var picture = new Texture(4, 4);
        LoadingPanel.ActiveLoadingPanel(picture, null);
        Assert.Same(picture, panel.bgImage.Texture);
        stage.StepSeconds(0.4);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha, 3);

        LoadingPanel.DisableLoadingPanel();
        Assert.False(panel.panelAnimator.GetBool(LoadingPanel.PanelOpenParameter));
        // The hide must fall between 0.30 and 0.36 s after the close: the cover is still active
        // here and gone three steps later.
        stage.StepSeconds(0.3);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(LoadingPanel.inLoadingProgress);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.Alpha, 3); // the fade is done before the cover goes
        stage.StepSeconds(0.06);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(LoadingPanel.inLoadingProgress);
    }

    [Fact]
    public void CoverReopenedDuringItsCloseStaysOpen()
    {
        var stage = _stage;
        var panel = LoadingCoverBuilder.Create(stage.Create("probe").Scene);
        LoadingPanel.ActiveLoadingPanel(null, null);
        stage.StepSeconds(0.5);
        LoadingPanel.DisableLoadingPanel();
        // Reopens before the first close would hide the cover. The full second that follows runs
        // well past that moment, so a hide left over from the close would show.
        stage.StepSeconds(0.2);
        LoadingPanel.ActiveLoadingPanel(null, null);
        stage.StepSeconds(1);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(LoadingPanel.inLoadingProgress);
        Assert.True(panel.panelAnimator!.GetBool(LoadingPanel.PanelOpenParameter));
    }
}
