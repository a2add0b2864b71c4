/*
 * Checks how the main scene's menus open and close by name and what that does to the walking
 * controls, the interaction panel, emotes and the exit flag. UIManager shows one child of the menu
 * container at a time, and the constructor adds two plain menus for it to find. The control groups
 * are static members of UIManager, filled by the scene, so the stage must exist before they are
 * read.
 */
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;

namespace TeloVarin.Client.Tests.Frame;

[Collection(NetStaticsCollection.Name)]
public sealed class MenuTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public MenuTests()
    {
        _main.AddMenu("SampleMap");
        _main.AddMenu("SampleTeam");
    }

    public void Dispose() => _main.Dispose();

    private UIManager Frame => _main.Frame;

    /// <summary>
    /// OpenMenuWithControl, used by "team", is the call that hides the walking controls and the
    /// interaction panel; OpenMenuDisableControl leaves them shown. Closing brings back the walking
    /// controls but not the panel, so "team,close" ends with true and false. "Unknown,close" keeps
    /// the panel because nothing had hidden it.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> Sequences => new()
    {
        // steps; the child shown (null: none, "-": container closed); move, look and top buttons; interaction panel
        { "team,close", "-", true, false },
        { "map", "SampleMap", true, true },
        { "team", "SampleTeam", false, false },
        { "Unknown", null, true, true },
        { "Unknown,close", "-", true, true },
        { "team,close,close", "-", true, false },
        { "map,team", "SampleTeam", false, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MenusOpenByNameAndControlGroupsFollow(string steps, string? shownChild, bool walkingControls, bool interactPanel)
    {
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "team":
                    Frame.OpenMenuWithControl("SampleTeam");
                    break;
                case "map":
                    Frame.OpenMenuDisableControl("SampleMap");
                    break;
                case "close":
                    Frame.CloseGameMenu();
                    break;
                // A name without a menu still opens the container, with no child shown.
                default:
                    Frame.OpenMenuDisableControl(step);
                    break;
            }
        }

        Assert.Equal(shownChild != "-", Frame.IsMenuOpen);
        if (shownChild != "-")
        {
            // Looks at the child's own switch, so a previous menu left on beside the new one is
            // caught: "map,team" must give SampleTeam alone.
            var shown = Children().Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();
            Assert.Equal(shownChild is null ? [] : new[] { shownChild }, shown);
        }

        Assert.Equal(walkingControls, UIManager.MoveJoystick!.ActiveSelf);
        Assert.Equal(walkingControls, UIManager.LookJoystick!.ActiveSelf);
        Assert.Equal(walkingControls, UIManager.UpButtons!.ActiveSelf);
        Assert.Equal(interactPanel, UIManager.InteractPanel!.ActiveSelf);
    }

    [Fact]
    public void ClosingTheMenuAllowsTheExitQuestionAgain()
    {
        // Set to false by hand, so the true at the end can only come from closing the menu.
        ApplicationExit.ins!.canExit = false;
        Frame.OpenMenuDisableControl("SampleMap");

        Frame.CloseGameMenu();

        Assert.True(ApplicationExit.ins.canExit);
    }

    [Fact]
    public void OpeningAMenuStopsTheEmoteAndHidesEveryEmotePanel()
    {
        AvatarController.LoadAvatar(0);
        // Gives the loaded avatar some frames before the player instance is read.
        _main.Stage.Step(3);
        var player = PlayerController.instance!;
        player.UseEmote(2);
        Assert.Equal(2, player.emote);
        var panel = Frame.emotePanels.Single();
        panel.SetActive(true);

        Frame.OpenMenuDisableControl("SampleMap");

        // -1 stands for no emote; before the menu opened the value was 2.
        Assert.Equal(-1, player.emote);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void ALaterFeaturesTopButtonSaysComingSoonUntilItIsBound()
    {
        var row = UIManager.UpButtons!.GetComponent<TopButtonRow>()!;
        // a button whose feature is not built yet
        var later = Platform.UI.UIBuild.Button("Later", row.Transform, new System.Numerics.Vector2(120, 80), "更多");
        row.Add("Later", later);
        // Clicked before anything is bound, so the row's default answer appears, the toast with
        // its icon.
        later.OnClick.Invoke();
        Assert.Equal(UIManager.InDevelopmentText, _main.Toast.textContent!.Text);
        Assert.True(_main.Toast.iconShow!.SceneObject.ActiveSelf);

        var opened = 0;
        // Binding must make the click run this action; the count of 1 shows that it runs once per
        // click.
        row.Bind("Later", () => opened++);
        later.OnClick.Invoke();
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// Yields direct children only, inactive ones included, and reads them lazily, so callers
    /// should finish the loop before changing the container.
    /// </summary>
    private IEnumerable<Platform.Objects.SceneObject> Children()
    {
        var container = _main.Container.Transform;
        for (var i = 0; i < container.ChildCount; i++)
            yield return container.GetChild(i).SceneObject;
    }
}
