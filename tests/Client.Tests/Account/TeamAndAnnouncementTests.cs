/*
 * Checks the team panel and the announcement panel on a staged main scene. Team tests set the
 * stored code and member count, switch the static IsPlayerInTeam flag, which redraws the panel,
 * and read labels, toasts or the clipboard. Announcement tests build a NotifyList with List, load
 * it and compare tabs, colours and text. Where notifications are counted, RecordingLauncher takes
 * the place of the process launcher, so no program is started.
 */
using NetAPI.NetMessage;
using TeloVarin.Client.Notification;
using TeloVarin.Client.Tests.Frame;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;
using Notify = zorv.tund.com.protocol.Notify;

namespace TeloVarin.Client.Tests.Account;

[Collection(NetStaticsCollection.Name)]
public sealed class TeamAndAnnouncementTests : IDisposable
{
    private readonly MainSceneStage _main = new();

    public void Dispose()
    {
        // The flag is static and would carry over into the next test. It is reset while the stage
        // still exists, because setting it redraws the panel.
        TeamPlay.IsPlayerInTeam = false;
        _main.Dispose();
    }

    private static TeamPlay Team => TeamPlay.instance!;

    [Fact]
    public void BothTeamStatesRedrawThePanel()
    {
        // The code and count must be stored before the flag is set, since the redraw shows them.
        Team.SetTeamInfos(4711, 2);
        TeamPlay.IsPlayerInTeam = true;

        Assert.Equal("组队游玩 - 组队中", Team.title!.Text);
        Assert.Equal("离开队伍", Team.buttonText!.Text);
        Assert.Equal("队伍人数：2", ((Label)Team.codeInput!.Placeholder!).Text);
        Assert.Equal("当前队伍码：4711", Team.teamInfo!.Text);
        Assert.False(Team.codeInput.Interactable);
        Assert.False(Team.creatButton!.ActiveSelf);
        Assert.True(Team.copyButton!.ActiveSelf);
        Assert.All(Team.stateDisplay, i => Assert.Same(Team.inTeam, i.Sprite));

        // Text left in the field lets the check below prove that leaving empties it.
        Team.codeInput.Text = "99";
        TeamPlay.IsPlayerInTeam = false;

        Assert.Equal("组队游玩", Team.title.Text);
        Assert.Equal("加入队伍", Team.buttonText.Text);
        Assert.Equal("输入队伍码", ((Label)Team.codeInput.Placeholder!).Text);
        Assert.Equal("没有队伍？", Team.teamInfo.Text);
        Assert.Equal(string.Empty, Team.codeInput.Text);
        Assert.True(Team.codeInput.Interactable);
        Assert.True(Team.creatButton.ActiveSelf);
        Assert.False(Team.copyButton.ActiveSelf);
        Assert.All(Team.stateDisplay, i => Assert.Same(Team.outTeam, i.Sprite));
    }

    /// <summary>
    /// 2147483648 is one more than the largest 32-bit integer and is refused as overflow. A space
    /// between digits is refused too, while a leading minus is accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("2147483648", false)]
    [InlineData("12 3", false)]
    [InlineData("123", true)]
    [InlineData("-5", true)]
    public void ATeamCodeIsADecimal32BitInteger(string typed, bool valid) => Assert.Equal(valid, TeamPlay.TryParseCode(typed, out _));

    [Theory]
    [InlineData("", "请输入队伍码")]
    [InlineData("2147483648", TeamPlay.BadCodeText)]
    [InlineData("123", "加入请求已发送")]
    public void JoiningToastsWhatHappenedToTheTypedCode(string typed, string toast)
    {
        // JoinOrLeaveTeam picks its branch from this flag; false makes it read the typed code.
        TeamPlay.IsPlayerInTeam = false;
        Team.codeInput!.Text = typed;

        Team.JoinOrLeaveTeam();

        Assert.Equal(toast, _main.Toast.textContent!.Text);
    }

    [Fact]
    public void LeavingShowsNoLeftToastBeforeTheReply()
    {
        Team.SetTeamInfos(7, 1);
        TeamPlay.IsPlayerInTeam = true;

        Team.JoinOrLeaveTeam();
        _main.Stage.Step();

        // Leaving only sends a request. Until a reply arrives the flag stays true and the toast
        // must not claim that the player has left.
        Assert.NotEqual("已离开队伍", _main.Toast.textContent!.Text);
        Assert.True(TeamPlay.IsPlayerInTeam);
    }

    [Fact]
    public void CopyingPutsTheCodeOnTheClipboard()
    {
        // A negative code is valid and must be copied with its sign. The flag is not set here, as
        // copying needs only the stored code.
        Team.SetTeamInfos(-42, 1);
        Team.CopyCode();

        Assert.Equal("-42", _main.Stage.Engine.Get<InputState>().Clipboard.GetText());
        Assert.Equal("已复制队伍码", _main.Toast.textContent!.Text);
    }

    /// <summary>
    /// Time and content are built from the title, so a field filled from the wrong item shows up in
    /// the comparison. Called without items it gives an empty list, not null.
    /// </summary>
    private static NotifyList List(params (string Title, int Typ)[] items) => new()
    {
        notifyList = items.Select(i => new Notify { Title = i.Title, Time = "2026-12-27 " + i.Title, Typ = i.Typ, Content = "正文" + i.Title }).ToList(),
    };

    [Fact]
    public void ThreeAnnouncementsMakeThreeTabsWithTheFirstShownAndTheOthersDimmed()
    {
        var panel = AnnouncementPanel.instance!;
        panel.LoadNotifyList(List(("一", 0), ("二", 1), ("三", 0)));
        _main.Stage.Step();

        Assert.Equal(["一", "二", "三"], panel.currentButtons.Select(b => b.GetComponentInChildren<Label>(includeInactive: true)!.Text));
        Assert.Equal("一", panel.titleText!.Text);
        Assert.Equal("2026-12-27 一", panel.timeText!.Text);
        Assert.Equal("正文一", panel.announcementContentText!.Text);
        Assert.False(panel.noContent!.ActiveSelf);
        // Colours are compared in tab order; one tab has the active colour and the others the
        // disabled one.
        Assert.Equal([panel.activeColor, panel.disableColor, panel.disableColor], panel.currentButtons.Select(b => b.GetComponent<Image>()!.Color));

        panel.currentButtons[2].OnClick.Invoke();
        Assert.Equal("正文三", panel.announcementContentText.Text);
        Assert.Equal([panel.disableColor, panel.disableColor, panel.activeColor], panel.currentButtons.Select(b => b.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void EveryLoadReplacesTheTabsAndNotifiesEachTypeOneAgain()
    {
        var panel = AnnouncementPanel.instance!;
        var launcher = new RecordingLauncher();
        NotificationManager.instance!.launcher = launcher;
        var list = List(("一", 1), ("二", 0), ("三", 1));

        panel.LoadNotifyList(list);
        // A copy is needed because the second load replaces the contents of currentButtons.
        var first = panel.currentButtons.ToArray();
        panel.LoadNotifyList(list);
        // Notifications are not all sent within the load call, so time must pass before the runs
        // are counted.
        _main.Stage.StepSeconds(1.2);

        Assert.Equal(3, panel.currentButtons.Count);
        // The old tabs must be destroyed as objects, not merely dropped from the list.
        Assert.All(first, b => Assert.False(b.IsAlive()));
        // Two of the three items have type 1, and two loads give 2 × 2 = 4 runs: a repeated list
        // is notified again.
        Assert.Equal(4, launcher.Runs);

        panel.LoadNotifyList(List());
        _main.Stage.Step();
        Assert.Empty(panel.currentButtons);
        Assert.True(panel.noContent!.ActiveSelf);
        // An empty list does not clear the content label; it keeps the last text while the
        // noContent object is shown.
        Assert.Equal("正文一", panel.announcementContentText!.Text);
    }

    [Fact]
    public void AnAnnouncementsLinkIsALinkOfTheContentText()
    {
        var panel = AnnouncementPanel.instance!;
        var list = List(("链接", 0));
        list.notifyList[0].Content = "详情见<a href=https://example.org/notice>公告页</a>。";
        UIManager.instance!.OpenMenuDisableControl(AnnouncementPanel.MenuName);
        panel.LoadNotifyList(list);
        _main.Stage.Step(2);

        // The label has to be a HyperText for links to exist at all, and the unquoted href value
        // must come out without the tag or the closing bracket.
        var content = Assert.IsType<HyperText>(panel.announcementContentText);
        Assert.Equal("https://example.org/notice", Assert.Single(content.Links).Link);
    }

    /// <summary>
    /// Counts RunAsync calls and reports exit code 0 for each; Start succeeds without being
    /// counted.
    /// </summary>
    private sealed class RecordingLauncher : Platform.Device.IProcessLauncher
    {
        public int Runs;

        public bool Start(string program, IReadOnlyList<string> arguments) => true;

        public Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            // An atomic increment keeps the count right even if runs are started from several
            // threads at once.
            Interlocked.Increment(ref Runs);
            return Task.FromResult<int?>(0);
        }
    }
}
