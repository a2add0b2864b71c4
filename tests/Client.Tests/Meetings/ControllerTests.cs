/*
 * Checks how a client joins, fails to join, leaves and quits a meeting. MeetingStage supplies the
 * client, the audio room and the server messages; a test joins with JoinFully, acts through the
 * controller, the meeting list, the confirm window or ApplicationExit, then reads static meeting
 * state, toasts, log counts and sent requests. Delayed steps run on the stage's clock, so they
 * happen only when a test steps it. The meeting state and several events are static, which is why
 * the class shares a collection whose tests do not run in parallel.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.Input;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    private readonly MeetingStage _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// The room user id is the display name, a hash sign and the short id. The log may carry just
    /// the part from the hash sign on, so the test wants one line with #0001 and none with the name
    /// or the signature.
    /// </summary>
    [Fact]
    public void A_joined_meeting_enters_the_room_with_the_stored_ids_and_logs_no_name_or_signature()
    {
        _m.JoinFully(MeetingStage.Meeting("m7"));

        var room = _m.Room!;
        Assert.True(room.InRoom);
        Assert.Equal(("m7", MeetingStage.Name + "#0001", "secret-signature", 0u), (room.Entry!.RoomId, room.Entry.UserId, room.Entry.UserSignature, room.Entry.ApplicationId));
        Assert.Equal(MeetingStage.Name + "#0001", _m.Main.Context.PreferenceStore.GetString(DataManager.UserIdKey));
        Assert.Equal("已加入会议", _m.ToastText);
        Assert.Equal((VolumeKind.Media, AudioRoute.Speakerphone), (room.Devices.VolumeKind, room.Devices.Route));
        Assert.False(room.LocalAudioStarted);
        Assert.Equal(1, _m.Logged("final : #0001"));
        Assert.DoesNotContain(_m.Stage.Logs, l => l.Text.Contains(MeetingStage.Name, StringComparison.Ordinal) || l.Text.Contains("secret-signature", StringComparison.Ordinal));
    }

    /// <summary>
    /// The id comes from the hub and not from the argument, which is why "ignored" leaves no trace.
    /// An id of up to four characters is used whole, as with ab; user12345 gives 2345. Loggable
    /// then drops the name before the hash sign.
    /// </summary>
    [Theory]
    [InlineData("ab", "张三#ab")]
    [InlineData("user12345", "张三#2345")]
    public void The_audio_room_user_id_takes_the_last_four_characters_or_the_whole_short_id(string id, string expected)
    {
        _m.Hub.id = id;
        Assert.Equal(expected, _m.Controller.GenUserId("ignored"));
        Assert.Equal("#" + expected.Split('#')[1], MettingManager.Loggable(expected));
    }

    [Fact]
    public void A_failed_room_entry_leaves_five_seconds_later_and_not_after_the_user_left_and_joined_again()
    {
        _m.EntryResult = -1;
        _m.JoinFully(MeetingStage.Meeting("m7"));
        Assert.Equal("无法加入会议，即将退出\n错误码：-1", _m.ToastText);
        Assert.True(MettingManager.IsUserInMetting);

        // The leave is due five seconds after the failure: at 4.9 seconds the user is still in,
        // and at 5.1 out.
        _m.Stage.StepSeconds(4.9);
        Assert.True(MettingManager.IsUserInMetting);
        _m.Stage.StepSeconds(0.2);
        Assert.False(MettingManager.IsUserInMetting);
        Assert.Null(_m.Controller.RoomCloud);
        Assert.Equal(1, _m.Sent("SendMeetingExitRequest"));
        Assert.Equal(1, _m.Logged("loadedSceneName : " + MettingManager.DefaultSceneName));

        // Left by hand before the failure leave, then in another meeting: the stale leave must not end that one.
        _m.JoinFully(MeetingStage.Meeting("m8"));
        // The failed entry to m8 has its leave due at five seconds. The user leaves at once, joins
        // m9 after 3.1 seconds and stays 2.5 more, 5.6 in total, so the old leave would have
        // struck m9 had it still been pending. EntryResult goes back to zero before that join, so
        // m9 starts no failure leave of its own.
        _m.Controller.LeaveRoom(false);
        _m.EntryResult = 0;
        _m.Stage.StepSeconds(3.1);
        _m.JoinFully(MeetingStage.Meeting("m9"));
        _m.Stage.StepSeconds(2.5);
        Assert.True(MettingManager.IsUserInMetting);
        Assert.Equal("m9", MettingManager.CurrentMettingId);
    }

    /// <summary>
    /// RoomEntered is called directly after a good join, so the result passed in decides alone.
    /// Stepping 5.1 seconds passes the failure delay: zero keeps the user in, -1 has ended the
    /// meeting by then.
    /// </summary>
    [Theory]
    [InlineData(0, "已加入会议", true)]
    [InlineData(-1, "无法加入会议，即将退出\n错误码：-1", false)]
    public void A_room_entered_result_of_zero_is_success_and_a_negative_one_is_its_error_code(long result, string toast, bool stays)
    {
        _m.JoinFully(MeetingStage.Meeting("m7"));
        _m.Controller.RoomEntered(result);
        Assert.Equal(toast, _m.ToastText);
        _m.Stage.StepSeconds(5.1);
        Assert.Equal(stays, MettingManager.IsUserInMetting);
    }

    /// <summary>
    /// Hiding is repeated on each pass while in the meeting, so an object shown by other code
    /// disappears again after one step. After the leave it must be visible, and passing false must
    /// log no load of the default scene.
    /// </summary>
    [Fact]
    public void Leaving_without_a_scene_change_resets_the_meeting_and_shows_again_what_it_hid()
    {
        _m.JoinFully(MeetingStage.Meeting("m7", typ: 1));
        var hidden = _m.Controller.disableUIInMetting[0];
        Assert.False(hidden.ActiveSelf);
        hidden.SetActive(true);             // another component shows it
        _m.Stage.Step();
        Assert.False(hidden.ActiveSelf);    // the next pass hides it again
        var store = DataManager.GetInstance();
        // All four flags are set first, so that the false values after the leave prove a reset and
        // not an untouched default.
        store.captureAudio = store.muteLocalAudio = store.captureVideo = store.muteLocalVideo = true;
        _m.Main.Frame.OpenMenuDisableControl(MettingListPanel.MenuName);

        _m.Controller.LeaveRoom(false);

        Assert.False(MettingManager.IsUserInMetting);
        Assert.False(_m.Main.Frame.IsMenuOpen);
        Assert.False(_m.Controller.panelRoot!.ActiveSelf);
        Assert.Equal((false, false, false, false), (store.captureAudio, store.muteLocalAudio, store.captureVideo, store.muteLocalVideo));
        Assert.True(hidden.ActiveSelf);
        Assert.False(_m.Controller.SeatSetUpArmed);
        Assert.False(_m.List.MeetingSceneArmed);
        Assert.Null(_m.Controller.RoomCloud);
        Assert.Equal(0, _m.Logged("loadedSceneName : " + MettingManager.DefaultSceneName));
    }

    /// <summary>
    /// Handlers sit on static events, so one left from the first meeting would still run in the
    /// second. It is checked by counting the controller's subscriptions and by a role change, which
    /// must reach the new room as a single SwitchRole call.
    /// </summary>
    [Fact]
    public void Two_joins_in_one_run_leave_one_subscription_of_each_handler()
    {
        _m.JoinFully(MeetingStage.Meeting("m7"));
        _m.Controller.LeaveRoom(false);
        _m.Stage.StepSeconds(3.1);
        _m.JoinFully(MeetingStage.Meeting("m8"));

        Assert.Equal(1, MeetingStage.Subscribers(typeof(GameNet), nameof(GameNet.OnMettingUserJoined), _m.Controller));
        DataManager.GetInstance().roleType = RoomRole.Audience;
        Assert.Single(_m.Room!.Calls, c => c.StartsWith("SwitchRole", StringComparison.Ordinal));
        // The role lives in a shared singleton, so it is put back for the tests that run
        // afterwards.
        DataManager.GetInstance().roleType = RoomRole.Anchor;
    }

    /// <summary>
    /// The same window serves two questions. After the no its asker must be gone, so that the yes
    /// given to the second question acts for ExitMetting alone.
    /// </summary>
    [Fact]
    public void An_ended_meeting_asks_and_no_keeps_the_user_in_it()
    {
        _m.JoinFully(MeetingStage.Meeting("m7"));
        _m.List.ExitMettingOnEnd();
        Assert.Equal("当前会议已结束\n请退出会议", ConfrimWindow.instance!.content!.Text);
        ConfrimWindow.instance.Answer(false);
        Assert.True(MettingManager.IsUserInMetting);
        Assert.False(ConfrimWindow.HasAsker);

        _m.List.ExitMetting();
        ConfrimWindow.instance.Answer(true);
        Assert.False(MettingManager.IsUserInMetting);
        Assert.False(_m.Controller.mettingSettingPanel!.ActiveSelf);
    }

    /// <summary>
    /// After a no the same meeting goes on; after a yes a second one is joined. Both cases must end
    /// with a usable button, so it is searched for among inactive objects too and then checked with
    /// ActiveInHierarchy, which also fails when a parent is hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_leave_button_is_on_the_panel_after_a_no_and_in_the_next_meeting_after_a_leave(bool leave)
    {
        _m.JoinFully(MeetingStage.Meeting("m1000", typ: 0));
        _m.List.ExitMetting();
        ConfrimWindow.instance!.Answer(leave);
        _m.Stage.Step();
        if (leave)
        {
            _m.Stage.StepSeconds(3.1);
            _m.JoinFully(MeetingStage.Meeting("m1001"));
        }

        Assert.True(MettingManager.IsUserInMetting);
        var button = _m.Controller.mettingSettingPanel!.GetComponentInChildren<TeloVarin.Platform.UI.Button>(includeInactive: true)!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        Assert.Equal("离开会议", button.GetComponentInChildren<TeloVarin.Platform.UI.Label>(includeInactive: true)!.Text);
    }

    /// <summary>
    /// No meeting is joined here, so the exit request comes from the quit notification itself.
    /// </summary>
    [Fact]
    public void A_quit_outside_any_meeting_still_sends_one_exit_request()
    {
        _m.Stage.Engine.NotifyQuit();
        _m.Stage.Step();
        Assert.Equal(1, _m.Sent("SendMeetingExitRequest"));
        Assert.True(GameNet.SendingData || GameNet.instance is null);
    }

    /// <summary>
    /// Asking twice must not add a second handler, or one answer would be acted on twice. The
    /// answer removes the handler, so the count falls from one to zero. With canExit false, Escape
    /// must not open the question.
    /// </summary>
    [Fact]
    public void The_exit_question_subscribes_once_and_no_closes_the_menu()
    {
        var exit = ApplicationExit.ins!;
        exit.AskExit();
        exit.AskExit();
        Assert.Equal("确认退出应用？", ConfrimWindow.instance!.content!.Text);
        Assert.Equal(1, MeetingStage.Subscribers(typeof(ConfrimWindow), nameof(ConfrimWindow.OnConfrimWindowOperated), exit));

        ConfrimWindow.instance.Answer(false);
        Assert.Equal(0, MeetingStage.Subscribers(typeof(ConfrimWindow), nameof(ConfrimWindow.OnConfrimWindowOperated), exit));
        Assert.False(_m.Main.Frame.IsMenuOpen);
        Assert.False(_m.Stage.Engine.QuitRequested);

        exit.canExit = false;
        _m.Main.Press(Key.Escape);
        Assert.False(_m.Main.Frame.IsMenuOpen);
    }

    /// <summary>
    /// The server is told of the user's exit once in both cases. The meeting exit request is tied
    /// to membership: none outside a meeting, at least one inside.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Yes_leaves_the_server_and_a_meeting_then_quits(bool inMeeting)
    {
        if (inMeeting)
            _m.JoinFully(MeetingStage.Meeting("m7"));
        ApplicationExit.ins!.AskExit();
        ConfrimWindow.instance!.Answer(true);
        _m.Stage.Step();

        Assert.True(_m.Stage.Engine.QuitRequested);
        Assert.Equal(1, _m.Sent("SendUserExitInfo"));
        Assert.Equal(inMeeting, _m.Sent("SendMeetingExitRequest") > 0);
        Assert.False(MettingManager.IsUserInMetting);
    }
}
