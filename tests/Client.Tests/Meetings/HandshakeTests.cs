/*
 * Walks the entry into a meeting on the fake clock: a list is shown, entry is pressed and
 * confirmed, the signature arrives, a frame later the join request goes out, and the user's own
 * join notice completes it. The tests break this chain at different points, by a refusal, silence,
 * a foreign notice or a wrong order, and check what state is left. MeetingStage supplies the
 * server's answers, and AssertUndone holds the common conditions for a handshake that was rolled
 * back. Much of that state is static, which is why the stage is disposed after each test.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class HandshakeTests : IDisposable
{
    private readonly MeetingStage _m = new();

    public void Dispose() => _m.Dispose();

    [Fact]
    public void A_list_shows_one_row_per_meeting_in_order_with_the_first_selected()
    {
        _m.ShowList(MeetingStage.Meeting("a", name: "一"), MeetingStage.Meeting("b", name: "二"), MeetingStage.Meeting("c", name: "三"));

        var rows = _m.List.Rows.Select(r => new SceneObjectRow(r)).ToList();
        Assert.Equal(["主题：一", "主题：二", "主题：三"], rows.Select(r => r.Find("theme")));
        Assert.Equal([true, false, false], rows.Select(r => r.SelectShown));
        Assert.Equal("会议人数：-/-", _m.List.userCount!.Text);
        Assert.Equal("主题：一", _m.List.title!.Text);
        Assert.False(_m.List.noMettingDisplay!.ActiveSelf);

        // A second list replaces the rows; an empty one shows the empty display and asks nothing.
        _m.ShowList();
        Assert.Empty(_m.List.Rows);
        Assert.True(_m.List.noMettingDisplay!.ActiveSelf);
        _m.List.EnterMetting();
        Assert.False(_m.Main.Frame.IsMenuShown(ConfrimWindow.MenuName));
    }

    /// <summary>
    /// Text and picture are chosen separately: types 1 and 2 share both, while type 5, which has no
    /// scene text of its own, gets the unknown text but still picture 1.
    /// </summary>
    [Theory]
    [InlineData(0, "场景：千人会场", 0)]
    [InlineData(1, "场景：神秘会场", 1)]
    [InlineData(2, "场景：神秘会场", 1)]
    [InlineData(5, "场景：未知", 1)]
    public void The_meeting_type_picks_the_scene_text_and_picture(int typ, string text, int picture)
    {
        _m.ShowList(MeetingStage.Meeting("a", typ));
        Assert.Equal(text, _m.List.scene!.Text);
        Assert.Same(_m.List.sceneImages[picture], _m.List.sceneDisplay!.Texture);
    }

    [Fact]
    public void No_sends_nothing_and_a_second_press_within_three_seconds_is_refused()
    {
        _m.ShowList(MeetingStage.Meeting("a"));
        // This first press starts the three-second limit even though it is answered with no, so
        // the press below is refused with a toast instead of a second question.
        _m.Enter(yes: false);

        Assert.True(_m.Main.Frame.IsMenuShown(MettingListPanel.MenuName));
        Assert.Equal(0, _m.Sent("SendTencentSigRequest"));
        Assert.False(ConfrimWindow.HasAsker);

        _m.List.EnterMetting();
        Assert.Equal(MettingListPanel.RateLimitText, _m.ToastText);
        Assert.False(_m.Main.Frame.IsMenuShown(ConfrimWindow.MenuName));

        // Together with the frames already stepped inside Enter, this takes the clock past the
        // limit counted from the first press.
        _m.Stage.StepSeconds(3);
        _m.List.EnterMetting();
        Assert.True(_m.Main.Frame.IsMenuShown(ConfrimWindow.MenuName));
    }

    /// <summary>
    /// The second row differs from the user's id only in case, so a comparison that ignores case
    /// would wrongly make this user the host.
    /// </summary>
    [Theory]
    [InlineData(MeetingStage.UserId, true)]
    [InlineData("USER0001", false)]
    [InlineData("user0002", false)]
    public void The_host_is_the_user_whose_id_matches_exactly(string managerUid, bool host)
    {
        _m.ShowList(MeetingStage.Meeting("a", host: managerUid));
        _m.Enter();

        Assert.Equal(host, MettingManager.IsMettingHost);
        Assert.Equal(host, _m.Controller.hostOnly[0].ActiveSelf);
        Assert.Equal(managerUid, MettingManager.MettingHostId);
        Assert.Equal("a", MettingManager.CurrentMettingId);
        Assert.Equal(1, _m.Sent("SendTencentSigRequest"));
    }

    [Fact]
    public void A_press_while_a_handshake_runs_gets_the_rate_limit_toast()
    {
        _m.ShowList(MeetingStage.Meeting("a"));
        _m.Enter();
        // Four seconds lie beyond the three-second press limit but before the ten-second signature
        // time-out, so only the running handshake can be the reason for the refusal.
        _m.Stage.StepSeconds(4);
        _m.List.EnterMetting();
        Assert.Equal(MettingListPanel.RateLimitText, _m.ToastText);
        Assert.False(_m.Main.Frame.IsMenuShown(ConfrimWindow.MenuName));
    }

    [Fact]
    public void The_signature_time_out_undoes_the_handshake_and_a_late_signature_starts_nothing()
    {
        // A remote avatar has to exist before entry, because the handshake stops its updates and
        // the undo must start them again.
        NetworkPlayerManager.AddNetworkPlayer("user0009", 1, "远方");
        _m.ShowList(MeetingStage.Meeting("a", typ: 0, host: MeetingStage.UserId));
        _m.Enter();
        Assert.False(NetworkPlayerManager.NetworkPlayers["user0009"].updatePlayer);
        Assert.True(_m.Controller.l_MettingEx!.ActiveSelf);

        // 9.9 and then 0.2 more seconds bracket the ten-second limit: no toast at 9.9, the toast
        // by 10.1.
        _m.Stage.StepSeconds(9.9);
        Assert.NotEqual(MettingListPanel.TimeOutText, _m.ToastText);
        _m.Stage.StepSeconds(0.2);

        Assert.Equal(MettingListPanel.TimeOutText, _m.ToastText);
        Assert.False(_m.BusyShown);
        AssertUndone();

        // The time-out has removed the signature handler, so this answer finds nobody who would
        // send a join request.
        _m.Signature();
        _m.Stage.Step();
        Assert.Equal(0, _m.Sent("SendMeetingJoinRequest"));
    }

    [Fact]
    public void A_small_room_arms_the_seat_set_up_and_the_time_out_disarms_it()
    {
        _m.ShowList(MeetingStage.Meeting("a", typ: 2));
        _m.Enter();
        Assert.True(_m.Controller.SeatSetUpArmed);
        Assert.True(_m.Controller.smallScene!.ActiveSelf);
        // The signature never comes, so the ten-second time-out is what disarms the seat set-up
        // here.
        _m.Stage.StepSeconds(10.1);
        Assert.False(_m.Controller.SeatSetUpArmed);
        AssertUndone();
    }

    [Theory]
    [InlineData(4.97, true)] // the last frame before the budget runs out
    [InlineData(5.05, false)]
    public void The_acknowledgement_counts_until_five_seconds_of_frames(double after, bool joined)
    {
        // SendingData is static and may hold either value at this point, so the undo is compared
        // with the value found and not with a fixed one.
        bool posesBefore = GameNet.SendingData;
        _m.ShowList(MeetingStage.Meeting("a"));
        _m.Enter();
        _m.Signature();
        // The signature is acted on during a frame, so the join request is in the log only after
        // this step.
        _m.Stage.Step();
        Assert.Equal(1, _m.Sent("SendMeetingJoinRequest"));

        _m.Stage.StepSeconds(after);
        // At 4.97 seconds the notice still completes the join; at 5.05 the handshake has already
        // given up and the same notice must change nothing.
        _m.JoinNotice(MeetingStage.UserId, MeetingStage.Name, "a");
        _m.Stage.Step(2);

        Assert.Equal(joined, MettingManager.IsUserInMetting);
        Assert.False(_m.List.HandshakeRunning);
        if (joined)
        {
            Assert.NotNull(_m.Controller.RoomCloud);
            Assert.True(_m.Controller.panelRoot!.ActiveSelf);
            Assert.Equal("会议名：研讨", _m.Controller.mettingTitle!.Text);
            return;
        }
        Assert.Equal(MettingListPanel.TimeOutText, _m.ToastText);
        Assert.Equal(1, _m.Logged("进入会议响应超时，已结束会议服务"));
        Assert.Null(_m.Controller.RoomCloud);
        Assert.Equal(posesBefore, GameNet.SendingData);
        AssertUndone();
    }

    /// <summary>
    /// Each row spoils the accepted notice: the first only in the user id, the second in user id
    /// and name, the third only in the meeting.
    /// </summary>
    public static TheoryData<string, string, string> NotOwnJoins => new()
    {
        { "user0002", MeetingStage.Name, "a" },        // another user who shares the name
        { MeetingStage.Name + "#0001", "x", "a" },    // an audio-room id is not the user id
        { MeetingStage.UserId, MeetingStage.Name, "b" }, // another meeting
    };

    [Theory]
    [MemberData(nameof(NotOwnJoins))]
    public void Only_the_own_join_of_the_meeting_being_joined_acknowledges(string uid, string name, string meeting)
    {
        _m.ShowList(MeetingStage.Meeting("a"));
        _m.Enter();
        _m.Signature();
        _m.Stage.Step();
        _m.JoinNotice(uid, name, meeting);
        _m.Stage.Step(3);
        Assert.False(MettingManager.IsUserInMetting);
        // A foreign notice is ignored rather than treated as a failure, so the handshake goes on
        // waiting for the right one.
        Assert.True(_m.List.HandshakeRunning);
    }

    [Fact]
    public void A_join_notice_before_the_join_request_went_out_does_not_count()
    {
        _m.ShowList(MeetingStage.Meeting("a"));
        _m.Enter();
        // At this point the handshake still waits for the signature. The notice is not kept for
        // later, so after the signature the user stays outside until another one comes.
        _m.JoinNotice(MeetingStage.UserId, MeetingStage.Name, "a");
        _m.Signature();
        _m.Stage.Step(3);
        Assert.False(MettingManager.IsUserInMetting);
    }

    [Fact]
    public void A_list_arriving_during_the_handshake_changes_nothing_of_the_meeting_joined()
    {
        _m.ShowList(MeetingStage.Meeting("a", name: "甲会"), MeetingStage.Meeting("b", name: "乙会"));
        _m.List.UpdateSelect(1);
        _m.Enter();
        // The list is emptied while the handshake for row 1 is waiting. Title and room id must
        // therefore come from the meeting taken at entry; reading the selected row again would
        // find nothing.
        _m.ShowList();
        _m.Signature();
        _m.Stage.Step();
        _m.JoinNotice(MeetingStage.UserId, MeetingStage.Name, "b");
        _m.Stage.Step(3);

        Assert.True(MettingManager.IsUserInMetting);
        Assert.Equal("会议名：乙会", _m.Controller.mettingTitle!.Text);
        Assert.Equal("b", DataManager.GetInstance().GetStrRoomId());
        _m.Stage.AssertNoExceptions();
    }

    /// <summary>
    /// Checks that a failed handshake left nothing behind: no handlers on the two answer events, no
    /// current meeting or host role, scenes and host controls hidden, and remote avatars updating
    /// again.
    /// </summary>
    private void AssertUndone()
    {
        Assert.False(_m.List.HandshakeRunning);
        Assert.Equal(0, MeetingStage.Subscribers(typeof(GameNet), nameof(GameNet.OnTencentSigReceived)));
        Assert.Equal(0, MeetingStage.Subscribers(typeof(GameNet), nameof(GameNet.OnJoinMettingReturn)));
        Assert.Equal(string.Empty, MettingManager.CurrentMettingId);
        Assert.False(MettingManager.IsMettingHost);
        Assert.False(_m.Controller.l_MettingEx!.ActiveSelf);
        Assert.False(_m.Controller.largeScene!.ActiveSelf);
        Assert.False(_m.Controller.smallScene!.ActiveSelf);
        Assert.All(_m.Controller.hostOnly, o => Assert.False(o.ActiveSelf));
        // This has something to check only where a remote player was added, as the signature
        // time-out test does with user0009.
        Assert.All(NetworkPlayerManager.NetworkPlayers.Values, p => Assert.True(p.updatePlayer));
    }

    /// <summary>A list row's texts and mark.</summary>
    private sealed class SceneObjectRow(Platform.Objects.SceneObject row)
    {
        /// <summary>
        /// A missing child or label gives an empty text, so the comparison fails with a readable
        /// difference instead of a null reference.
        /// </summary>
        public string Find(string child) => row.Transform.Find(child)?.SceneObject.GetComponent<Label>()?.Text ?? "";

        public bool SelectShown => row.Transform.Find("select")!.SceneObject.ActiveSelf;
    }
}
