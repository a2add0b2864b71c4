/*
 * Simulates a room with plain in-memory state: the IAudioRoom operations log a line and change
 * flags, while the scripting methods play the part of the service and the remote members. Both
 * sides report through Send, which hands the work to the dispatcher given at construction. Members
 * live independently of the local stay, so they can be scripted before EnterRoom and are announced
 * once it succeeds. Volume reports need Advance to be called; OnEngine hooks it to each frame, and
 * Dispose removes that hook. State changes at once, whereas listeners hear of it when the
 * dispatcher runs the report.
 */
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.AudioRoom;

/// <summary>
/// An audio room that runs in the process: for tests and for running without a media service. Scripts
/// make remote members come and go, speak, switch streams, report link quality and fail; every report
/// reaches the listeners through the dispatcher (the frame loop), in the order it was made. Voice
/// volumes are reported at the evaluation interval as time is advanced.
/// </summary>
public sealed class LoopbackAudioRoom : IAudioRoom, IDisposable
{
    /// <summary>Entry failures the loopback room reports.</summary>
    public const int MissingRoom = RoomEntryCodes.MissingRoom, MissingUser = RoomEntryCodes.MissingUser, MissingSignature = RoomEntryCodes.MissingSignature;

    private readonly Action<Action> _dispatch;
    private readonly List<IAudioRoomListener> _listeners = new();
    /// <summary>
    /// Looks members up by id, while _order keeps the order they joined in for announcements and
    /// volume reports. Both must change together, because EnterRoom and Advance index this
    /// dictionary with the ids from _order.
    /// </summary>
    private readonly Dictionary<string, RemoteMember> _members = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    /// <summary>
    /// Mutes are kept by user id and need no such member; they outlast both the member's departure
    /// and the local stay.
    /// </summary>
    private readonly HashSet<string> _mutedUsers = new(StringComparer.Ordinal);
    private readonly HashSet<(string, StreamKind)> _views = new();
    private readonly List<string> _calls = new();
    private readonly RoomDevices _devices = new();
    /// <summary>
    /// Null for a room built through the constructor, whose owner has to call Advance itself.
    /// </summary>
    private IDisposable? _hook;
    /// <summary>
    /// Milliseconds gathered towards the next volume report; Advance carries the remainder over
    /// from call to call.
    /// </summary>
    private double _sinceVolumes;
    private bool _disposed;

    public LoopbackAudioRoom(Action<Action> dispatch)
    {
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
    }

    /// <summary>A room on an engine's frame loop, advanced by its frames.</summary>
    public static LoopbackAudioRoom OnEngine(Engine engine)
    {
        var room = new LoopbackAudioRoom(engine.Post);
        // The hook keeps calling into the room until Dispose releases it.
        room._hook = engine.Hooks.Add(FramePhase.AfterUpdate, () => room.Advance(TimeSpan.FromSeconds(engine.Time.UnscaledDelta)), PlatformSystems.LoopbackRoomOrder);
        return room;
    }

    public string Version => "loopback 1.0";

    public IAudioRoomDevices Devices => _devices;

    /// <summary>What was asked of the room, one line per operation (signatures left out).</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Decides an entry: 0 admits, a negative code refuses. Unset: room, user and signature must be present.</summary>
    public Func<RoomEntry, int>? EntryCheck { get; set; }

    /// <summary>The result reported for an admitted entry (milliseconds).</summary>
    public long EntryMilliseconds { get; set; } = 120;

    public bool InRoom { get; private set; }

    public RoomEntry? Entry { get; private set; }

    public RoomScene Scene { get; private set; }

    public RoomRole Role { get; private set; } = RoomRole.Anchor;

    public bool LocalAudioStarted { get; private set; }

    public bool LocalAudioMuted { get; private set; }

    public bool LocalPreviewStarted { get; private set; }

    public bool LocalVideoMuted { get; private set; }

    public bool AllRemoteMuted { get; private set; }

    public IReadOnlySet<string> MutedUsers => _mutedUsers;

    public IReadOnlySet<(string UserId, StreamKind Stream)> RemoteViews => _views;

    public int VolumeIntervalMs { get; private set; }

    public VideoEncoderSettings? Encoder { get; private set; }

    public NetworkQosSettings? Qos { get; private set; }

    /// <summary>The local member's voice volume while local audio runs unmuted.</summary>
    public int LocalVolume { get; set; }

    public IReadOnlyList<string> RemoteUsers => _order;

    public void AddListener(IAudioRoomListener listener)
    {
        // A second registration is ignored, so a listener gets each report once and one
        // RemoveListener is enough.
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public void RemoveListener(IAudioRoomListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// Entering while already in a room ends the earlier stay first, without a RoomExited report,
    /// and that stay is over even if the new entry is then refused.
    /// </summary>
    public void EnterRoom(RoomEntry entry, RoomScene scene)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Record($"EnterRoom app={entry.ApplicationId} room={(entry.RoomId.Length > 0 ? entry.RoomId : entry.RoomNumber.ToString())} user={entry.UserId} role={entry.Role} scene={scene}");
        if (InRoom)
            Leave();
        // DefaultCheck runs only when no EntryCheck is set; a result of 0 from EntryCheck is an
        // answer, not a missing value. Only negative codes refuse.
        var code = EntryCheck?.Invoke(entry) ?? DefaultCheck(entry);
        if (code < 0)
        {
            Send(l => l.ErrorOccurred(code, "entry refused", string.Empty));
            Send(l => l.RoomEntered(code));
            return;
        }

        InRoom = true;
        Entry = entry;
        Scene = scene;
        Role = entry.Role;
        _sinceVolumes = 0;
        // Copied now because the report runs later, when the property may have been changed for
        // another entry.
        var took = EntryMilliseconds;
        Send(l => l.RoomEntered(took));
        // Queued after RoomEntered, so listeners learn of the entry before they hear of the
        // members who were already there.
        foreach (var id in _order)
            Announce(_members[id]);
    }

    public void ExitRoom()
    {
        Record("ExitRoom");
        // Leaving when not in a room is logged but reports nothing.
        if (!InRoom)
            return;
        Leave();
        Send(l => l.RoomExited(0));
    }

    public void SwitchRole(RoomRole role)
    {
        Record($"SwitchRole {role}");
        Role = role;
        // An audience member sends no audio. Switching back to another role does not restart it;
        // StartLocalAudio has to be called again.
        if (role == RoomRole.Audience)
            LocalAudioStarted = false;
        Send(l => l.RoleSwitched(0, string.Empty));
    }

    public void StartLocalPreview(bool frontCamera)
    {
        Record($"StartLocalPreview front={frontCamera}");
        LocalPreviewStarted = true;
    }

    public void StopLocalPreview()
    {
        Record("StopLocalPreview");
        LocalPreviewStarted = false;
    }

    public void MuteLocalVideo(bool mute)
    {
        Record($"MuteLocalVideo {mute}");
        LocalVideoMuted = mute;
    }

    public void StartLocalAudio(AudioQuality quality)
    {
        Record($"StartLocalAudio {quality}");
        // Read before the flag is set, so that MicrophoneReady is sent only on the change from
        // stopped to started.
        var first = !LocalAudioStarted;
        LocalAudioStarted = true;
        if (first)
            Send(l => l.MicrophoneReady());
    }

    public void StopLocalAudio()
    {
        Record("StopLocalAudio");
        LocalAudioStarted = false;
    }

    public void MuteLocalAudio(bool mute)
    {
        Record($"MuteLocalAudio {mute}");
        LocalAudioMuted = mute;
    }

    public void MuteRemoteAudio(string userId, bool mute)
    {
        Record($"MuteRemoteAudio {userId} {mute}");
        if (mute)
            _mutedUsers.Add(userId);
        else
            _mutedUsers.Remove(userId);
    }

    public void MuteAllRemoteAudio(bool mute)
    {
        Record($"MuteAllRemoteAudio {mute}");
        AllRemoteMuted = mute;
    }

    public void EnableVoiceVolumeEvaluation(int intervalMs)
    {
        Record($"EnableVoiceVolumeEvaluation {intervalMs}");
        // A negative interval becomes 0, which Advance treats as switched off.
        VolumeIntervalMs = Math.Max(0, intervalMs);
        // Starts a full new interval, so time gathered under the old setting cannot trigger an
        // early report.
        _sinceVolumes = 0;
    }

    public void StartRemoteView(string userId, StreamKind stream)
    {
        Record($"StartRemoteView {userId} {stream}");
        _views.Add((userId, stream));
    }

    public void StopRemoteView(string userId, StreamKind stream)
    {
        Record($"StopRemoteView {userId} {stream}");
        _views.Remove((userId, stream));
    }

    public void SetVideoEncoder(VideoEncoderSettings settings)
    {
        Record($"SetVideoEncoder {settings.Width}x{settings.Height}@{settings.FrameRate} {settings.BitrateKbps}kbps");
        Encoder = settings;
    }

    public void SetNetworkQos(NetworkQosSettings settings)
    {
        Record($"SetNetworkQos {settings.Preference} {settings.Control}");
        Qos = settings;
    }

    // ---- scripting ----

    /// <summary>A remote member joins (announced now when in the room, else at entry).</summary>
    public void AddRemoteUser(string userId, bool audio = true, bool video = false, bool subStream = false)
    {
        // A known id is left as it is, including its stream flags; use the SetRemote methods to
        // change those.
        if (_members.ContainsKey(userId))
            return;
        var member = new RemoteMember(userId) { Audio = audio, Video = video, SubStream = subStream };
        _members[userId] = member;
        _order.Add(userId);
        if (InRoom)
            Announce(member);
    }

    public void RemoveRemoteUser(string userId, int reason = 0)
    {
        if (!_members.Remove(userId))
            return;
        _order.Remove(userId);
        // Drops the member's views for every stream kind, so a later member with the same id
        // starts without any.
        _views.RemoveWhere(v => v.Item1 == userId);
        if (InRoom)
            Send(l => l.RemoteUserLeft(userId, reason));
    }

    /// <summary>
    /// Change stores the flag and sends the report only when the value differs from the current
    /// one.
    /// </summary>
    public void SetRemoteAudio(string userId, bool available) => Change(userId, m => m.Audio, (m, v) => m.Audio = v, available,
        l => l.UserAudioAvailable(userId, available));

    public void SetRemoteVideo(string userId, bool available) => Change(userId, m => m.Video, (m, v) => m.Video = v, available,
        l => l.UserVideoAvailable(userId, available));

    public void SetRemoteSubStream(string userId, bool available) => Change(userId, m => m.SubStream, (m, v) => m.SubStream = v, available,
        l => l.UserSubStreamAvailable(userId, available));

    /// <summary>A remote member's voice volume 0..100, reported at the evaluation interval.</summary>
    public void SetVoiceVolume(string userId, int volume)
    {
        // An unknown id is ignored, so the member has to be added before its volume is set.
        if (_members.TryGetValue(userId, out var m))
            m.Volume = Math.Clamp(volume, 0, 100);
    }

    public void ReportNetworkQuality(NetworkQuality local, params UserQuality[] remote)
    {
        if (InRoom)
            Send(l => l.NetworkQualityReported(new UserQuality(string.Empty, local), remote));
    }

    public void RaiseError(int code, string message) => Send(l => l.ErrorOccurred(code, message, string.Empty));

    public void RaiseWarning(int code, string message) => Send(l => l.WarningOccurred(code, message, string.Empty));

    public void LoseConnection()
    {
        // Only the reports are sent: InRoom and the rest of the state stay as they are, and volume
        // reports go on.
        Send(l => l.ConnectionLost());
        Send(l => l.Reconnecting());
    }

    public void RestoreConnection() => Send(l => l.ConnectionRestored());

    /// <summary>The service ends the local member's stay (kicked, room dismissed).</summary>
    public void EndStay(int reason)
    {
        // Works like ExitRoom but passes on the given reason and adds no line to Calls, since the
        // local side did not ask for it.
        if (!InRoom)
            return;
        Leave();
        Send(l => l.RoomExited(reason));
    }

    /// <summary>Moves the room's clock on; voice volumes are reported at each interval.</summary>
    public void Advance(TimeSpan elapsed)
    {
        // Time that passes outside a room or with reports switched off is not counted.
        if (!InRoom || VolumeIntervalMs <= 0)
            return;
        _sinceVolumes += elapsed.TotalMilliseconds;
        var interval = VolumeIntervalMs;
        // One long step can owe several reports: with an interval of 300, a step of 700 ms from
        // zero sends two and leaves 100 for the next call.
        while (_sinceVolumes >= interval)
        {
            _sinceVolumes -= interval;
            // Each report gets its own list, because the queued call still holds it after this
            // loop has moved on.
            var volumes = new List<UserVolume>();
            if (LocalAudioStarted && !LocalAudioMuted && LocalVolume > 0)
                volumes.Add(new UserVolume(string.Empty, LocalVolume));
            // Members with their audio off or at volume 0 are left out. Muting a member locally
            // does not remove them from the report.
            foreach (var id in _order)
                if (_members[id] is { Audio: true, Volume: > 0 } m)
                    volumes.Add(new UserVolume(id, m.Volume));
            // The total is the loudest single volume, not a sum: 30 and 70 give 70. With nobody
            // speaking, the report still goes out with an empty list and 0.
            var total = volumes.Count == 0 ? 0 : volumes.Max(v => v.Volume);
            Send(l => l.VoiceVolumes(volumes, total));
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // From here on Send drops new reports. Those already dispatched but not yet run find the
        // listener list empty, because it is read when they run.
        _disposed = true;
        _hook?.Dispose();
        Leave();
        _listeners.Clear();
    }

    private static int DefaultCheck(RoomEntry entry)
    {
        // Either a room id or a non-zero room number will do. The checks run in order, so an entry
        // lacking everything reports MissingRoom.
        if (string.IsNullOrEmpty(entry.RoomId) && entry.RoomNumber == 0)
            return MissingRoom;
        if (string.IsNullOrEmpty(entry.UserId))
            return MissingUser;
        if (string.IsNullOrEmpty(entry.UserSignature))
            return MissingSignature;
        return 0;
    }

    /// <summary>
    /// Resets what belongs to one stay and sends nothing; callers decide whether to report an exit.
    /// Entry, Scene, Role, the mute settings, the volume interval and the remote members are kept.
    /// </summary>
    private void Leave()
    {
        InRoom = false;
        LocalAudioStarted = false;
        LocalPreviewStarted = false;
        _views.Clear();
    }

    /// <summary>
    /// Sends the arrival first, then only the streams that are on; a stream that is off gets no
    /// report, so listeners should take it as unavailable until told otherwise.
    /// </summary>
    private void Announce(RemoteMember m)
    {
        var id = m.UserId;
        Send(l => l.RemoteUserEntered(id));
        if (m.Audio)
            Send(l => l.UserAudioAvailable(id, true));
        if (m.Video)
            Send(l => l.UserVideoAvailable(id, true));
        if (m.SubStream)
            Send(l => l.UserSubStreamAvailable(id, true));
    }

    /// <summary>
    /// Shared by the three stream setters. Unknown members and unchanged values are ignored;
    /// outside a room the flag is still stored, and Announce reports it at the next entry.
    /// </summary>
    private void Change(string userId, Func<RemoteMember, bool> get, Action<RemoteMember, bool> set, bool value, Action<IAudioRoomListener> report)
    {
        if (!_members.TryGetValue(userId, out var m) || get(m) == value)
            return;
        set(m, value);
        if (InRoom)
            Send(report);
    }

    private void Record(string call) => _calls.Add(call);

    private void Send(Action<IAudioRoomListener> report)
    {
        if (_disposed)
            return;
        // The list is read when the report runs, so a listener added in the meantime hears it too.
        // Copying it lets a listener add or remove listeners during the call without breaking the
        // loop; one removed midway still gets the current report.
        _dispatch(() =>
        {
            foreach (var listener in _listeners.ToArray())
                report(listener);
        });
    }

    private sealed class RemoteMember(string userId)
    {
        public string UserId { get; } = userId;

        public bool Audio { get; set; }

        public bool Video { get; set; }

        public bool SubStream { get; set; }

        /// <summary>
        /// Set through SetVoiceVolume, which clamps it to 0..100; it starts at 0, so a new member
        /// is silent in volume reports.
        /// </summary>
        public int Volume { get; set; }
    }
}
