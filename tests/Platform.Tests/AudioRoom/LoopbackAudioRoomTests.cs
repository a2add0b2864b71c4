/*
 * Scripts a LoopbackAudioRoom as both the local client and the far side, and checks what its
 * listener hears. Calls such as AddRemoteUser or LoseConnection play the part of the network,
 * while EnterRoom and the mute calls are the client's own. Reports are queued and arrive when the
 * stage steps a frame, so a test acts, steps and then compares the Recorder's list of strings.
 * Requested settings are read straight from the room, and its Calls list keeps a text of what was
 * asked.
 */
using TeloVarin.Platform.AudioRoom;
using TeloVarin.TestKit;

namespace TeloVarin.Platform.Tests.AudioRoom;

public sealed class LoopbackAudioRoomTests : IDisposable
{
    private readonly TestStage _stage = new();
    private readonly Recorder _log = new();
    private readonly LoopbackAudioRoom _room;

    public LoopbackAudioRoomTests()
    {
        // The room is the host's shared one, so tests can also check its lifetime through the
        // host.
        _room = (LoopbackAudioRoom)AudioRoomHost.Of(_stage.Engine).GetShared();
        _room.AddListener(_log);
    }

    public void Dispose()
    {
        // The room goes first, because the host is looked up through the stage's engine.
        AudioRoomHost.Of(_stage.Engine).DestroyShared();
        _stage.Dispose();
    }

    /// <summary>
    /// The defaults make an entry the room accepts, so a test changes just the value it is about.
    /// </summary>
    private static RoomEntry Entry(string signature = "sig-abc", string room = "meeting-7", string user = "Ann#1234") =>
        new(1400000000, 0, room, user, signature, RoomRole.Anchor);

    private sealed class Recorder : IAudioRoomListener
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Holds the thread of each event at the same index as in Events, to prove that reports
        /// arrive on the thread that steps the stage.
        /// </summary>
        public readonly List<int> Threads = new();

        private void Add(string e)
        {
            Events.Add(e);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void ErrorOccurred(int code, string message, string extra) => Add($"error {code}");

        public void WarningOccurred(int code, string message, string extra) => Add($"warning {code} {message}");

        public void RoomEntered(long result) => Add($"entered {result}");

        public void RoomExited(int reason) => Add($"exited {reason}");

        public void RemoteUserEntered(string userId) => Add($"user+ {userId}");

        public void RemoteUserLeft(string userId, int reason) => Add($"user- {userId} {reason}");

        public void UserAudioAvailable(string userId, bool available) => Add($"audio {userId} {available}");

        public void UserVideoAvailable(string userId, bool available) => Add($"video {userId} {available}");

        public void UserSubStreamAvailable(string userId, bool available) => Add($"sub {userId} {available}");

        public void NetworkQualityReported(UserQuality local, IReadOnlyList<UserQuality> remote) =>
            Add($"quality {local.Quality} {string.Join(",", remote.Select(r => $"{r.UserId}:{r.Quality}"))}");

        public void VoiceVolumes(IReadOnlyList<UserVolume> volumes, int totalVolume) =>
            Add($"volumes {string.Join(",", volumes.Select(v => $"'{v.UserId}'={v.Volume}"))} total={totalVolume}");

        public void ConnectionLost() => Add("lost");

        public void Reconnecting() => Add("reconnecting");

        public void ConnectionRestored() => Add("restored");

        public void MicrophoneReady() => Add("mic ready");
    }

    [Fact]
    public void Entry_members_and_their_streams_are_reported_in_order_on_later_frames()
    {
        // A member who is there before the entry is not reported now, but right after the
        // "entered" event.
        _room.AddRemoteUser("Bo#0001");
        _room.EnterRoom(Entry(), RoomScene.AudioCall);
        // EnterRoom must not call the listener from inside the call; nothing is heard until a
        // frame is stepped.
        Assert.Empty(_log.Events);

        _stage.Step();
        // Just streams that are on get a report, so this member brings a video event and no audio
        // event.
        _room.AddRemoteUser("Cy#0002", audio: false, video: true);
        _room.SetRemoteSubStream("Cy#0002", true);
        _room.SetRemoteAudio("Bo#0001", false);
        // Repeating a value changes nothing and is not reported; the expected list holds one
        // "False" for Bo.
        _room.SetRemoteAudio("Bo#0001", false);
        _room.RemoveRemoteUser("Bo#0001", 1);
        _room.ReportNetworkQuality(NetworkQuality.Excellent, new UserQuality("Cy#0002", NetworkQuality.Good));
        _stage.Step();

        Assert.Equal(new[]
        {
            "entered 120", "user+ Bo#0001", "audio Bo#0001 True",
            "user+ Cy#0002", "video Cy#0002 True", "sub Cy#0002 True", "audio Bo#0001 False", "user- Bo#0001 1",
            "quality Excellent Cy#0002:Good",
        }, _log.Events);
        Assert.All(_log.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(new[] { "Cy#0002" }, _room.RemoteUsers);
    }

    /// <summary>
    /// Each entry lacks exactly one value, so the code returned tells which check refused it.
    /// </summary>
    public static TheoryData<RoomEntry, int> RefusedEntries => new()
    {
        { Entry(signature: ""), LoopbackAudioRoom.MissingSignature },
        { Entry(room: ""), LoopbackAudioRoom.MissingRoom },
        { Entry(user: ""), LoopbackAudioRoom.MissingUser },
    };

    [Theory]
    [MemberData(nameof(RefusedEntries))]
    public void A_refused_entry_reports_a_negative_code_and_stays_outside(RoomEntry entry, int code)
    {
        _room.AddRemoteUser("Bo#0001");
        _room.EnterRoom(entry, RoomScene.AudioCall);
        _stage.Step();

        // A refusal is heard twice, as an error and as an entry result with the same negative
        // code. Bo is never announced, because the local user did not get in.
        Assert.Equal(new[] { $"error {code}", $"entered {code}" }, _log.Events);
        Assert.False(_room.InRoom);
    }

    [Fact]
    public void A_scripted_check_can_refuse_any_entry()
    {
        // The check returns 0 to accept, and a negative number becomes the reported code. A
        // refused try does not block the next one.
        _room.EntryCheck = e => e.UserSignature == "good" ? 0 : -100013;

        _room.EnterRoom(Entry("stale"), RoomScene.AudioCall);
        _room.EnterRoom(Entry("good"), RoomScene.AudioCall);
        _stage.Step();

        Assert.Equal(new[] { "error -100013", "entered -100013", "entered 120" }, _log.Events);
        // The signature must not show up in the call log or in the entry's own text, whether the
        // entry was accepted or not.
        Assert.DoesNotContain(_room.Calls, c => c.Contains("stale") || c.Contains("good"));
        Assert.DoesNotContain("stale", Entry("stale").ToString());
    }

    [Fact]
    public void Voice_volumes_come_every_interval_with_the_local_member_under_the_empty_id()
    {
        _room.AddRemoteUser("Bo#0001");
        _room.SetVoiceVolume("Bo#0001", 40);
        _room.EnterRoom(Entry(), RoomScene.AudioCall);
        _room.StartLocalAudio(AudioQuality.Default);
        _room.LocalVolume = 70;
        // The interval is in milliseconds: 0.6 s of frames holds two reports.
        _room.EnableVoiceVolumeEvaluation(300);
        _stage.Step();
        // Drops the entry and member events so that the counts below see volume reports alone.
        _log.Events.Clear();

        // Reports made in a frame's update arrive at the start of the next frame.
        _stage.StepSeconds(0.6);
        _stage.Step();
        Assert.Equal(2, _log.Events.Count);
        // The total equals the loudest member, 70, and not the sum of 110; once the local member
        // is muted it falls to 40.
        Assert.All(_log.Events, e => Assert.Equal("volumes ''=70,'Bo#0001'=40 total=70", e));

        // A muted local member leaves the list altogether and is not shown with volume 0.
        _room.MuteLocalAudio(true);
        _stage.StepSeconds(0.3);
        Assert.Equal("volumes 'Bo#0001'=40 total=40", _log.Events[^1]);

        // An interval of 0 turns the reports off.
        _room.EnableVoiceVolumeEvaluation(0);
        var count = _log.Events.Count;
        _stage.StepSeconds(1);
        Assert.Equal(count, _log.Events.Count);
    }

    [Fact]
    public void Exit_ends_reports_and_the_shared_room_stays_one_object_until_destroyed()
    {
        var host = AudioRoomHost.Of(_stage.Engine);
        Assert.Same(_room, host.GetShared());
        _room.EnterRoom(Entry(), RoomScene.AudioCall);
        // One lost connection gives two events, "lost" and then "reconnecting".
        _room.LoseConnection();
        _room.RestoreConnection();
        _room.ExitRoom();
        // Outside the room a new member is remembered but not reported; the second entry announces
        // Bo.
        _room.AddRemoteUser("Bo#0001");
        // Leaving when already outside is silent, so a single "exited 0" is expected.
        _room.ExitRoom();
        _stage.Step();
        Assert.Equal(new[] { "entered 120", "lost", "reconnecting", "restored", "exited 0" }, _log.Events);

        _room.EnterRoom(Entry(), RoomScene.AudioCall);
        // Ends the stay from the far side, with the reason passed on to the listener.
        _room.EndStay(2);
        _stage.Step();
        host.DestroyShared();
        // The test still holds the old room, but after the host destroyed it a warning raised on
        // it must not be heard.
        _room.RaiseWarning(5, "late");
        _stage.Step();
        Assert.Equal(new[] { "entered 120", "user+ Bo#0001", "audio Bo#0001 True", "exited 2" }, _log.Events.Skip(5));

        // Has to be checked before GetShared, which makes a new room when there is none.
        Assert.False(host.HasShared);
        Assert.NotSame(_room, host.GetShared());
    }

    [Fact]
    public void Local_media_and_remote_controls_are_kept_as_asked()
    {
        // No frame is stepped in this test: what is asked for must be readable as soon as the call
        // returns.
        _room.EnterRoom(Entry(), RoomScene.AudioCall);
        _room.StartLocalPreview(frontCamera: true);
        _room.MuteLocalVideo(true);
        // Bo was not added to the room here; mutes and views are kept by id, whether or not the
        // member is present.
        _room.MuteRemoteAudio("Bo#0001", true);
        _room.MuteAllRemoteAudio(true);
        _room.StartRemoteView("Bo#0001", StreamKind.Sub);
        _room.SetVideoEncoder(new VideoEncoderSettings(960, 540));
        _room.SetNetworkQos(new NetworkQosSettings(QosPreference.Smooth));
        _room.Devices.SetVolumeKind(VolumeKind.Media);
        _room.Devices.SetAudioRoute(AudioRoute.Speakerphone);
        _room.SwitchRole(RoomRole.Audience);

        Assert.True(_room.LocalPreviewStarted && _room.LocalVideoMuted && _room.AllRemoteMuted);
        Assert.Contains("Bo#0001", _room.MutedUsers);
        Assert.Contains(("Bo#0001", StreamKind.Sub), _room.RemoteViews);
        Assert.Equal(960, _room.Encoder!.Width);
        Assert.Equal(QosPreference.Smooth, _room.Qos!.Preference);
        Assert.Equal(VolumeKind.Media, _room.Devices.VolumeKind);
        Assert.Equal(RoomRole.Audience, _room.Role);
        // The first call keeps the role used at entry, Anchor, although the role has been switched
        // since.
        Assert.Equal("EnterRoom app=1400000000 room=meeting-7 user=Ann#1234 role=Anchor scene=AudioCall", _room.Calls[0]);
    }
}
