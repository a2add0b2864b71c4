/*
 * Plays a visitor's account journeys through the real client, headless, against a development
 * server that each test starts in its own ClientVenue. Each test runs the start-up, signs in a new
 * phone through SignInFirstTime, then calls the client's singletons and button handlers directly
 * and steps the stage until the server's reply shows in their state. Where a second person is
 * needed, a raw-frame visitor speaks the protocol on its own connection. RecordingLauncher stands
 * in for the process launcher, so browser pages and desktop notifications are counted instead of
 * opened.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using NetAPI;
using NetAPI.NetMessage;
using TeloVarin.Client;
using TeloVarin.Client.Network;
using TeloVarin.Client.Notification;
using TeloVarin.Client.Player;
using TeloVarin.Client.UI;
using TeloVarin.EndToEnd.Tests.Network;
using TeloVarin.Platform.Device;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.UI;
using zorv.tund.com.protocol;

namespace TeloVarin.EndToEnd.Tests.Client;

/// <summary>The whole client's account screens and map over the development server, with raw-frame visitors beside it.</summary>
[Collection(JourneyCollection.Name)]
public sealed class AccountClientJourneyTests
{
    /// <summary>
    /// In a mainland resident identity number an even seventeenth digit marks a woman; here it is
    /// 2, in the numbers used for the male accounts it is 3. The last digit is a checksum, so
    /// changing another digit means recomputing it.
    /// </summary>
    private const string FemaleIdCard = "110105199003071220";

    [Fact]
    public void A_first_login_chooses_by_the_real_name_gender_saves_slot_3_and_the_profile_follows_quests_and_the_identity_page()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        var launcher = new RecordingLauncher();
        // Replaced before the identity page is used, so that the registration address lands in the
        // launcher's queue and no browser starts.
        BrowserLoader.instance!.browser = new SystemBrowser(launcher);
        SignInFirstTime(venue, "13800002301", "李小红", FemaleIdCard);

        var chooser = AvatarSelect.instance!;
        venue.WaitUntil(() => chooser.avatarPanel!.ActiveSelf, "the avatar chooser");
        Assert.True(chooser.fPanel!.ActiveSelf);
        Assert.False(chooser.mPanel!.ActiveSelf);
        // Nothing is selected yet, so confirming must be impossible until SelectAvatar has run.
        Assert.False(chooser.confirmButton!.Interactable);
        chooser.SelectAvatar(3);
        chooser.confirmButton.OnClick.Invoke();
        venue.WaitUntil(() => GameNet.UserLogIn, "the completed login");

        Assert.Equal(3, GameNet.instance!.avatarId);
        var page = ProfilePage.instance!;
        Assert.Equal("李小红", page.userName!.Text);
        Assert.Equal("姓名\t\t\t\t李小红\r\n性别\t\t\t\t女", page.detailInfo!.Text);
        Assert.Equal("收集星 0/106", page.collectText!.Text);
        Assert.Equal("<color=#06FFF6>快来领取数字身份</color>", page.code!.Text);

        Assert.True(GameNet.QuestComplete("Relic1", 1));
        venue.WaitUntil(() => page.collectText.Text == "收集星 1/106", "the star of the completed quest");
        // Read without another wait: both counters must change in the same update.
        Assert.Equal("1/106", page.buttonCollectText!.Text);

        GameNet.GetUserMid();
        Assert.True(page.verifyPage!.ActiveSelf);
        page.idInput!.Text = FemaleIdCard;
        page.SendMidReg(true);
        // No frame has been stepped since the call, so SendMidReg itself has to empty the field.
        Assert.Equal(string.Empty, page.idInput.Text);
        venue.WaitUntil(() => !launcher.Opened.IsEmpty, "the registration page in the browser");
        Assert.True(launcher.Opened.TryPeek(out var url));
        // The recording launcher opens nothing, so the test fetches the page itself before it
        // waits for the identity.
        Assert.True(Opens(url!));
        venue.WaitUntil(() => page.code.Text.StartsWith("数字身份标识：did:", StringComparison.Ordinal), "the digital identity");

        venue.Stage.Step();
        // Neither the identity card number nor the issued identifier may appear in a captured log
        // line.
        Assert.DoesNotContain(venue.Stage.Logs, l => l.Text.Contains(FemaleIdCard, StringComparison.Ordinal)
            || l.Text.Contains(GameNet.instance.mid, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_load_of_the_announcements_gives_three_tabs_and_one_notification()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        SignInFirstTime(venue, "13800002302", "王小明", "110105199003071239");
        var notifications = new RecordingLauncher();
        NotificationManager.instance!.launcher = notifications;
        var panel = AnnouncementPanel.instance!;

        for (var load = 1; load <= 2; load++)
        {
            // Closes the panel left open by the previous load; otherwise the second wait would
            // succeed at once on the old panel.
            UIManager.instance!.CloseGameMenu();
            Assert.True(GameNet.GetNotification());
            venue.WaitUntil(() => UIManager.instance.IsMenuShown(AnnouncementPanel.MenuName), "the announcements");
            venue.Stage.StepSeconds(1.2);
            // Compares number and order, so a second load that added its tabs to the old ones
            // would give six and fail.
            Assert.Equal(["欢迎来到纪念馆", "开放时间", "组队参观"], panel.currentButtons.Select(b => b.GetComponentInChildren<Label>(includeInactive: true)!.Text));
            Assert.Equal("欢迎来到纪念馆", panel.titleText!.Text);
            // Equality rather than "at least": a load that notified twice would step past the
            // expected count.
            venue.WaitUntil(() => notifications.Runs == load, "the notification of load " + load);
        }
    }

    [Fact]
    public void The_client_joins_a_visitors_team_by_its_pasted_code_sees_two_and_leaves()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        SignInFirstTime(venue, "13800002303", "王小明", "110105199003071239");
        var leader = venue.ArriveRaw();
        leader.SignInRaw(1, "队长");
        var frames = new ConcurrentQueue<(uint Route, byte[] Body)>();
        // Attached before the request is sent, so the reply cannot arrive unobserved. The queue is
        // concurrent because the handler need not run on the thread that steps the stage.
        leader.Raw!.FrameReceived += (route, body) => frames.Enqueue((route, body));
        leader.SendRawWithToken(3000, new Empty());
        var created = TeamCreateResp.Parser.ParseFrom(WaitFor(venue, frames, 3000));

        var team = TeamPlay.instance!;
        team.OpenTeamPanel();
        venue.WaitUntil(() => team.title!.Text == "组队游玩", "the panel out of a team");
        // A code that no team has, tried first: the refusal must leave the client out of a team,
        // so that the next call joins instead of leaving.
        team.codeInput!.Text = "99";
        team.JoinOrLeaveTeam();
        venue.WaitUntil(() => MessageShow.instance!.textContent!.Text == "未找到队伍", "the unknown code refused");

        var clipboard = venue.Stage.Engine.Get<InputState>().Clipboard;
        clipboard.SetText(created.TeamCode.ToString());
        team.codeInput.Text = clipboard.GetText();
        team.JoinOrLeaveTeam();
        venue.WaitUntil(() => TeamPlay.IsPlayerInTeam, "the joined team");
        // The leader and the client make two. The code field's placeholder carries this count
        // while in a team and returns to the prompt after leaving.
        Assert.Equal("队伍人数：2", ((Label)team.codeInput.Placeholder!).Text);
        Assert.Equal("当前队伍码：" + created.TeamCode, team.teamInfo!.Text);

        // The clipboard still holds the code from the paste; without clearing it, the check would
        // pass even if CopyCode did nothing.
        clipboard.SetText(string.Empty);
        team.CopyCode();
        Assert.Equal(created.TeamCode.ToString(), clipboard.GetText());

        team.JoinOrLeaveTeam();
        venue.WaitUntil(() => !TeamPlay.IsPlayerInTeam, "the leave");
        Assert.Equal("已离开队伍", MessageShow.instance!.textContent!.Text);
        Assert.Equal("输入队伍码", ((Label)team.codeInput.Placeholder!).Text);
    }

    [Fact]
    public void Entering_area_2_moves_the_pin_and_its_label_teleports_the_player_where_a_visitor_sees_it()
    {
        using var venue = new ClientVenue();
        venue.RunStartUp();
        SignInFirstTime(venue, "13800002304", "王小明", "110105199003071239");
        var chooser = AvatarSelect.instance!;
        venue.WaitUntil(() => chooser.avatarPanel!.ActiveSelf, "the avatar chooser");
        chooser.SelectAvatar(1);
        chooser.confirmButton!.OnClick.Invoke();
        venue.WaitUntil(() => GameNet.UserLogIn, "the completed login");
        SceneLoadManager.LoadTargetScene("主场景", -1);
        // The end of the load is not enough, since the steps below read the map's anchors and
        // teleport points from mapInfo.
        venue.WaitUntil(() => !SceneLoadManager.instance!.IsLoading && MapSystem.instance!.mapInfo is not null, "the main scene's map");
        // The watcher joins before the teleport and 20 units from the origin, so that it is
        // present to receive the player's new position.
        var watcher = venue.ArriveRaw();
        watcher.SignInRaw(2, "旁观");
        watcher.JoinRaw(0, new Vector3(0, 0, -20), Quaternion.Identity);
        venue.Stage.StepSeconds(1);

        var map = MapSystem.instance!;
        Assert.Equal(0, map.currentArea);
        MapSystem.PlayerEnterArea(2);
        // Areas index the anchors, labels and teleport points alike, so area 2 uses entry 2 of
        // each.
        Assert.Equal(map.mapInfo!.pinAnchors[2], map.playerPinPoint!.AnchorMin);
        map.OpenMap();
        Assert.Equal(2, map.selectArea);
        map.areaNames[2].GetComponentInChildren<Button>()!.OnClick.Invoke();
        venue.Stage.StepSeconds(0.5);

        var target = map.mapInfo.worldTeleportPoints[2].Position;
        Assert.False(UIManager.instance!.IsMenuOpen);
        Assert.True(Vector3.Distance(target, PlayerController.instance!.Transform.Position) < 1.5f);
        // One record within 1.5 units of the target is enough; it need not be the latest.
        venue.WaitUntil(() => watcher.All<NetAPI.NetMessage.Sprite.Instance>().Any(p => Vector3.Distance(p.playerPosition, target) < 1.5f), "the visitor seeing the player there");
    }

    /// <summary>A new account through the session's requests: code, login, real-name check; the avatar choice is left open.</summary>
    private static void SignInFirstTime(ClientVenue venue, string phone, string name, string idCard)
    {
        venue.WaitUntil(() => GameNet.NetAPI?.isAPIConnected == true, "the session's connection");
        venue.Stage.Step(2);
        Assert.True(GameNet.SendVerifyCode(phone));
        var code = venue.WaitForCode(phone);
        Assert.True(GameNet.LoginAccount(phone, code));
        // The real-name check comes after login has delivered the token, so the order of these
        // requests matters.
        venue.WaitUntil(() => !string.IsNullOrEmpty(GameNet.NetAPI!.Token), "the token");
        Assert.True(GameNet.IdVerify(phone, name, idCard));
        venue.WaitUntil(() => AvatarSelect.instance!.avatarPanel!.ActiveSelf, "the avatar chooser of a first login");
    }

    /// <summary>
    /// Steps the stage until a frame on the route has arrived and returns its body. Frames on other
    /// routes are taken off the queue and dropped, so a later call cannot find them.
    /// </summary>
    private static byte[] WaitFor(ClientVenue venue, ConcurrentQueue<(uint Route, byte[] Body)> frames, uint route)
    {
        byte[]? body = null;
        venue.WaitUntil(() =>
        {
            // Drains the queue on each check, so the last match wins: with routes 3000, 3001, 3000
            // queued, the second 3000 is returned.
            while (frames.TryDequeue(out var frame))
            {
                if (frame.Route == route)
                    body = frame.Body;
            }

            // Tests for null, not length, because an empty message has a body of zero bytes and
            // still counts as an answer.
            return body is not null;
        }, "a frame on route " + route);
        return body!;
    }

    // the page a person's browser would open
    private static bool Opens(string url)
    {
        using var http = new HttpClient();
        // Blocks the test thread, so the stage does not step meanwhile; only a 2xx status counts
        // as opened.
        return http.GetAsync(url).GetAwaiter().GetResult().IsSuccessStatusCode;
    }


    /// <summary>
    /// Records launches and reports success without starting a process: Start keeps what the
    /// browser would open, RunAsync counts the notification commands.
    /// </summary>
    private sealed class RecordingLauncher : IProcessLauncher
    {
        /// <summary>
        /// Changed with Interlocked and read with Volatile, so a run started on another thread is
        /// counted and seen by the waiting test.
        /// </summary>
        private int _runs;

        public ConcurrentQueue<string> Opened { get; } = new();

        public int Runs => Volatile.Read(ref _runs);

        public bool Start(string program, IReadOnlyList<string> arguments)
        {
            // The address is expected as the last argument, after any options; an empty list would
            // throw here.
            Opened.Enqueue(arguments[^1]);
            return true;
        }

        public Task<int?> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Interlocked.Increment(ref _runs);
            return Task.FromResult<int?>(0);
        }
    }
}
