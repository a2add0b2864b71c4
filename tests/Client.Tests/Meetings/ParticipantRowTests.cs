/*
 * Checks the member rows of a joined meeting, which the controller keeps by audio-room id and
 * stream kind. Events raised on the loopback room or published as server notices take effect when
 * the stage steps a frame, and the tests then read the row, the microphone toggle or the toast.
 * The recurring rule is how an audio-room id such as 李四#0002 is matched to a user id such as
 * user0002: by the suffix after the # and the last four characters.
 */
using TeloVarin.Client.Metting;
using TeloVarin.Client.Player;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.Graphics;
using UserInfo = zorv.tund.com.protocol.MeetingUsersResp.Types.UserInfo;

namespace TeloVarin.Client.Tests.Meetings;

[Collection(NetStaticsCollection.Name)]
public sealed class ParticipantRowTests : IDisposable
{
    private const string Li = "李四#0002";
    private readonly MeetingStage _m = new();

    public void Dispose() => _m.Dispose();

    private MettingUserCell Row(string id) => _m.Controller.UserViewCells[(id, StreamKind.Main)];

    /// <summary>
    /// The extra frame after the join lets the rows be built before a test asks for one.
    /// </summary>
    private void Join(string host = "user0002")
    {
        _m.JoinFully(MeetingStage.Meeting("m7", host: host));
        _m.Stage.Step();
    }

    /// <summary>
    /// Adds a member with audio on. The step is needed because the row appears only when the
    /// controller handles the room's event.
    /// </summary>
    private void Remote(string id)
    {
        _m.Room!.AddRemoteUser(id);
        _m.Stage.Step();
    }

    [Fact]
    public void Rows_follow_the_room_start_muted_and_light_from_volume_46()
    {
        Join();
        var local = Row("");
        Assert.Equal(("我", true), (local.nameIdsplay!.Text, local.IsAudioMute));

        // Joining without audio makes the row start muted, and the later audio event has to clear
        // that mark.
        _m.Room!.AddRemoteUser(Li, audio: false);
        _m.Stage.Step();
        var li = Row(Li);
        Assert.Equal(("李四", Li, true), (li.nameIdsplay!.Text, li.userUid, li.IsAudioMute));
        _m.Room.SetRemoteAudio(Li, true);
        _m.Stage.Step();
        Assert.False(li.IsAudioMute);

        _m.Controller.OnToggleMic(true);
        Assert.Equal(MettingManager.VolumeIntervalMs, _m.Room.VolumeIntervalMs);
        // 45 and 46 are the two sides of the threshold. Volumes are reported at an interval, so
        // thirty frames pass before the colour is read.
        foreach (var (volume, lit) in new[] { (45, false), (46, true) })
        {
            _m.Room.SetVoiceVolume(Li, volume);
            _m.Stage.Step(30);
            Assert.Equal(lit ? li.activeColor : Color.White, li.volumeDisplay!.Color);
        }

        _m.Room.RemoveRemoteUser(Li);
        _m.Stage.Step(2);
        Assert.False(_m.Controller.UserViewCells.ContainsKey((Li, StreamKind.Main)));
        _m.Controller.LeaveRoom(false);
        _m.Stage.Step();
        Assert.Empty(_m.Controller.UserViewCells);
    }

    /// <summary>
    /// For host user00020 the last four characters are 0020, which differ from the suffix 0002. In
    /// the third row 0002 is compared with 002, so equality fails although one contains the other.
    /// </summary>
    [Theory]
    [InlineData("user0002", Li, true)]
    [InlineData("user00020", Li, false)]   // the host id contains the suffix but does not end with it
    [InlineData("user0002", "李四#002", false)] // a shorter suffix the host id contains
    [InlineData("", Li, false)]
    public void The_host_mark_compares_the_suffix_with_the_host_ids_last_four_characters(string host, string member, bool shown)
    {
        Join(host);
        Remote(member);
        Assert.Equal(shown, Row(member).hostIcon!.ActiveSelf);
        Assert.False(Row("").hostIcon!.ActiveSelf);
    }

    [Fact]
    public void A_member_list_that_comes_later_still_sets_the_avatar_and_an_unknown_picture_keeps_the_template()
    {
        Join();
        Remote(Li);
        Remote("王五#0003");
        Remote("赵六#0004");
        var pictures = AvatarController.instance!.avatarImages;
        Assert.True(pictures.Count >= 2);
        // Taken before the member list arrives, so this is the picture the row keeps when its
        // user's picture number is out of range.
        var template = Row("赵六#0004").avatarImage!.Texture;

        MettingListPanel.CurrentUserList = [
            new UserInfo { Uid = "user0002", Fid = 2 },
            new UserInfo { Uid = "user00030", Fid = 1 }, // contains "0003", is not its user
            new UserInfo { Uid = "user0004", Fid = 999 },
        ];
        _m.Controller.ReloadCurrentUserAvatar();

        // Picture numbers count from one: number 2 selects pictures[1], while 999 has no entry and
        // leaves the row unchanged.
        Assert.Same(pictures[1], Row(Li).avatarImage!.Texture);
        Assert.NotSame(pictures[0], Row("王五#0003").avatarImage!.Texture);
        Assert.Same(template, Row("赵六#0004").avatarImage!.Texture);
        Assert.Equal("李四", Row(Li).nameIdsplay!.Text);
    }

    [Fact]
    public void A_withdrawn_microphone_cannot_be_switched_on_until_granted_again()
    {
        Join();
        _m.Controller.OnToggleMic(true);
        Assert.True(_m.Room!.LocalAudioStarted);
        var toggle = _m.Controller.micToggles.Single();
        Assert.True(toggle.IsOn);

        // For somebody else (a suffix that merely contains ours), another meeting: nothing changes.
        _m.MicAction("m7", "王五#00012", false);
        // The suffix is the user's own here, so only the different meeting id keeps this notice
        // from taking effect.
        _m.MicAction("other", MeetingStage.Name + "#0001", false);
        _m.Stage.Step();
        Assert.True(MettingManager.CanOpenMic);

        // The withdrawal names the user by audio-room id and the grant below by user id; both
        // forms have to be recognised.
        _m.MicAction("m7", MeetingStage.Name + "#0001", false);
        _m.Stage.Step();
        Assert.False(MettingManager.CanOpenMic);
        Assert.False(_m.Room.LocalAudioStarted);
        Assert.False(toggle.IsOn);

        // The refused attempt must also put the toggle and the capture flag back, or the screen
        // would claim a microphone that is not running.
        _m.Controller.OnToggleMic(true);
        Assert.Equal("管理员已禁用麦克风", _m.ToastText);
        Assert.False(toggle.IsOn);
        Assert.False(DataManager.GetInstance().captureAudio);
        Assert.True(Row("").IsAudioMute);

        // The grant only lifts the ban; the microphone starts again with the next toggle.
        _m.MicAction("m7", MeetingStage.UserId, true);
        _m.Stage.Step();
        _m.Controller.OnToggleMic(true);
        Assert.True(_m.Room.LocalAudioStarted);
        Assert.False(Row("").IsAudioMute);
    }

    [Fact]
    public void The_hosts_mute_button_withdraws_then_grants_with_the_full_id_and_is_dead_on_the_own_row()
    {
        Join(host: MeetingStage.UserId);
        MettingManager.IsMettingHost = true;
        Remote(Li);
        var li = Row(Li);
        Assert.False(li.IsAudioMute);
        Assert.True(li.audioToggleButton!.Interactable);
        Assert.False(Row("").audioToggleButton!.Interactable);

        // Each press does two things: it mutes or unmutes the member in the host's own room under
        // the full audio-room id, and it sends a request to the server. Two presses therefore give
        // two requests.
        li.CellMuteAudioAction();
        Assert.True(li.IsAudioMute);
        Assert.Contains(Li, _m.Room!.MutedUsers);
        li.CellMuteAudioAction();
        Assert.False(li.IsAudioMute);
        Assert.DoesNotContain(Li, _m.Room.MutedUsers);
        _m.Stage.Step(2);
        Assert.Equal(2, _m.Sent("SendMeetingUserMicActionRequest"));
    }

    [Fact]
    public void Without_a_microphone_the_toggle_goes_back_off_after_the_warning()
    {
        Join();
        _m.Controller.OnToggleMic(true);
        // The warning arrives after the toggle was switched on, so toggle, capture flag and row
        // all have to be taken back.
        _m.Room!.RaiseWarning(NetworkAudioRoom.NoMicrophoneWarning, NetworkAudioRoom.NoMicrophoneText);
        _m.Stage.Step();
        Assert.Equal("警告\n未检测到麦克风", _m.ToastText);
        Assert.False(_m.Controller.micToggles.Single().IsOn);
        Assert.False(DataManager.GetInstance().captureAudio);
        Assert.True(Row("").IsAudioMute);
    }

    /// <summary>
    /// Poor and Down share one text, so the four qualities give three different displays.
    /// </summary>
    [Theory]
    [InlineData(NetworkQuality.Excellent, "流畅")]
    [InlineData(NetworkQuality.Good, "一般")]
    [InlineData(NetworkQuality.Poor, "卡顿")]
    [InlineData(NetworkQuality.Down, "卡顿")]
    public void The_quality_indicator_reads_the_local_quality(NetworkQuality quality, string text)
    {
        Join();
        _m.Room!.ReportNetworkQuality(quality);
        _m.Stage.Step();
        Assert.Equal(text, _m.Controller.networkQualityText!.Text);
    }

    [Fact]
    public void The_member_count_keeps_its_fixed_32()
    {
        // Only the first number follows the argument. 40 is above 32 and is shown as it is,
        // without being capped.
        _m.List.OnMettingUserCountReceived(40);
        Assert.Equal("会议人数：40/32", _m.List.userCount!.Text);
    }
}
