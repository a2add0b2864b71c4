/*
 * Holds the state of one room membership and changes it on public calls and relay frames.
 * EnterRoom starts EnterAsync, which connects through TryEnterAsync; OnAnswer admits the user and
 * later frames go to OnControl. A link that closes while in the room leads through OnLinkClosed to
 * ReconnectAsync, and leaving for any reason goes through LeaveLocked. _gate guards the membership
 * state, and members whose names end in Locked expect the caller to hold it. Leaving raises
 * _generation, so late answers and events of an earlier entry no longer match and are ignored.
 * Send passes reports to listeners through _dispatch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using TeloVarin.Platform.Audio;
using TeloVarin.Platform.AudioRoom.Voice;
using TeloVarin.Platform.Hosting;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.AudioRoom.Relay;

/// <summary>
/// An audio room through the development server's relay: control (entry, members, roles) over TCP,
/// voice over UDP on the same port. Reports reach the listeners on the frame loop, in the order the
/// relay sent them. A lost relay is retried with the same entry until <see cref="RelayOptions.GiveUpAfter"/>.
/// </summary>
public sealed partial class NetworkAudioRoom : IAudioRoom, IDisposable
{
    public const int NoMicrophoneWarning = 1101, NoCameraWarning = 1102;
    public const string NoMicrophoneText = "未检测到麦克风", NoCameraText = "未检测到摄像头";
    public const int LostReason = 1, RemovedReason = 2;

    /// <summary>
    /// EnterRoom leads from Out to Entering, OnAnswer to In, a closed link to Lost and a successful
    /// retry back to In; LeaveLocked returns to Out from any of them. Out comes first because
    /// _phase starts at the enum's zero value.
    /// </summary>
    private enum Phase { Out, Entering, In, Lost }

    private readonly RelayOptions _options;
    private readonly Action<Action> _dispatch;
    private readonly IAudioCapture _capture;
    private readonly IAudioOutput _output;
    private readonly List<IAudioRoomListener> _listeners = new();
    private readonly Lock _gate = new();
    /// <summary>
    /// _bySlot finds the voice for a packet, _slotOfUser the slot for a user id. Change both
    /// together under _gate: several methods index _bySlot with a slot from _slotOfUser without
    /// checking.
    /// </summary>
    private readonly Dictionary<int, RemoteVoice> _bySlot = new();
    private readonly Dictionary<string, int> _slotOfUser = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by user id and kept when a room is left, so a mute set before the member arrives is
    /// applied by AddMemberLocked.
    /// </summary>
    private readonly HashSet<string> _mutedUsers = new(StringComparer.Ordinal);
    private readonly List<RemoteVoice> _fading = new();
    private readonly RoomDevices _devices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private IDisposable? _hook;
    private Phase _phase;
    /// <summary>
    /// Names the current entry. From 0, a first EnterRoom raises it to 1 by leaving and to 2 for
    /// itself; a second makes it 4, and work still carrying 2 gives up.
    /// </summary>
    private int _generation;
    private RelayLink? _link;
    private ulong _token;
    private RoomEntry? _entry;
    private RoomRole _role = RoomRole.Anchor;
    /// <summary>
    /// Leaving clears _localAudio and _announcedAudio but keeps both mute flags. _micReadySent is
    /// not reset, so MicrophoneReady is reported once in the object's life.
    /// </summary>
    private bool _localAudio, _localMuted, _allMuted, _announcedAudio, _micReadySent;
    /// <summary>
    /// Set when the link closes and not by failed retries, so GiveUpAfter counts from the loss
    /// itself.
    /// </summary>
    private long _lostAtMs;
    private bool _disposed;

    public NetworkAudioRoom(RelayOptions options, Action<Action> dispatch, IAudioCapture capture, IAudioOutput output)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _dispatch = dispatch ?? throw new ArgumentNullException(nameof(dispatch));
        _capture = capture ?? throw new ArgumentNullException(nameof(capture));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        // Started last, because MediaLoop uses the fields assigned above from its first tick.
        _mediaThread = new Thread(MediaLoop) { IsBackground = true, Name = "audio room media" };
        _mediaThread.Start();
    }

    /// <summary>A room on an engine's frame loop, its reports timed by the frames, its sound on the engine's output.</summary>
    public static NetworkAudioRoom OnEngine(Engine engine, RelayOptions options, IAudioCapture capture)
    {
        var room = new NetworkAudioRoom(options, engine.Post, capture, AudioSystem.Of(engine).Output);
        // Unscaled time keeps the report intervals in real seconds when game time is slowed or
        // paused. Dispose removes the hook.
        room._hook = engine.Hooks.Add(FramePhase.AfterUpdate, () => room.Advance(TimeSpan.FromSeconds(engine.Time.UnscaledDelta)), PlatformSystems.LoopbackRoomOrder);
        return room;
    }

    public string Version => "relay 1.0";

    public IAudioRoomDevices Devices => _devices;

    public bool InRoom
    {
        // Lost still counts as being in the room; RoomExited comes only if the retries are given
        // up.
        get { lock (_gate) return _phase is Phase.In or Phase.Lost; }
    }

    public RoomRole Role
    {
        get { lock (_gate) return _role; }
    }

    /// <summary>True while local voice goes out: anchor, local audio started and unmuted, a microphone present.</summary>
    public bool Sending
    {
        get { lock (_gate) return SendingLocked; }
    }

    /// <summary>
    /// Code that changes one of these flags calls AnnounceAudioLocked afterwards so the relay
    /// learns the result. Lost does not qualify, so sound captured during an outage is discarded.
    /// </summary>
    private bool SendingLocked => _phase == Phase.In && _role == RoomRole.Anchor && _localAudio && !_localMuted && _capture.Available;

    /// <summary>
    /// The listener list is not guarded by _gate; add and remove on the thread that runs the
    /// dispatched reports, where it is read.
    /// </summary>
    public void AddListener(IAudioRoomListener listener)
    {
        if (!_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    public void RemoveListener(IAudioRoomListener listener) => _listeners.Remove(listener);

    public void EnterRoom(RoomEntry entry, RoomScene scene)
    {
        ArgumentNullException.ThrowIfNull(entry);
        int generation;
        lock (_gate)
        {
            // Ends any earlier room without a RoomExited report. It also stops local audio, so
            // StartLocalAudio has to be called after EnterRoom, not before.
            LeaveLocked();
            _entry = entry;
            _role = entry.Role;
            _phase = Phase.Entering;
            generation = ++_generation;
        }
        // Not awaited: the outcome arrives as a RoomEntered report.
        _ = EnterAsync(generation, entry, reconnect: false);
    }

    public void ExitRoom()
    {
        bool was;
        lock (_gate)
        {
            was = _phase != Phase.Out;
            // Has to come before LeaveLocked, which disposes the link and clears the field.
            _link?.Send(new ControlMessage { T = "leave" });
            LeaveLocked();
        }
        // Leaving while already out reports nothing; giving up an entry still in progress does.
        if (was)
            Send(l => l.RoomExited(0));
    }

    public void SwitchRole(RoomRole role)
    {
        lock (_gate)
        {
            _role = role;
            _link?.Send(new ControlMessage { T = "role", Role = (int)role });
            AnnounceAudioLocked();
        }
        Send(l => l.RoleSwitched(0, string.Empty));
    }

    public void StartLocalPreview(bool frontCamera) =>
        Send(l => l.WarningOccurred(NoCameraWarning, NoCameraText, string.Empty));

    public void StopLocalPreview()
    {
    }

    public void MuteLocalVideo(bool mute)
    {
    }

    public void StartLocalAudio(AudioQuality quality)
    {
        // Without a microphone only the warning goes out and no state changes, so the call can be
        // repeated once one is present.
        if (!_capture.Available)
        {
            Send(l => l.WarningOccurred(NoMicrophoneWarning, NoMicrophoneText, string.Empty));
            return;
        }
        bool first;
        lock (_gate)
        {
            // Repeated calls do not start the capture twice. If the entry is still pending, the
            // announcement is made by OnAnswer.
            if (!_localAudio)
                _capture.Start();
            _localAudio = true;
            first = !_micReadySent;
            _micReadySent = true;
            AnnounceAudioLocked();
        }
        if (first)
            Send(l => l.MicrophoneReady());
    }

    public void StopLocalAudio()
    {
        lock (_gate)
        {
            if (_localAudio)
                _capture.Stop();
            _localAudio = false;
            AnnounceAudioLocked();
        }
    }

    public void MuteLocalAudio(bool mute)
    {
        lock (_gate)
        {
            _localMuted = mute;
            AnnounceAudioLocked();
        }
    }

    public void MuteRemoteAudio(string userId, bool mute)
    {
        lock (_gate)
        {
            if (mute)
                _mutedUsers.Add(userId);
            else
                _mutedUsers.Remove(userId);
            // Unmuting one user while all are muted only updates the set; the voice stays silent
            // until MuteAllRemoteAudio(false).
            if (_slotOfUser.TryGetValue(userId, out var slot))
                _bySlot[slot].Muted = mute || _allMuted;
        }
    }

    public void MuteAllRemoteAudio(bool mute)
    {
        lock (_gate)
        {
            _allMuted = mute;
            // Lifting the general mute leaves users muted by id silent.
            foreach (var voice in _bySlot.Values)
                voice.Muted = mute || _mutedUsers.Contains(voice.UserId);
        }
    }

    public void StartRemoteView(string userId, StreamKind stream)
    {
    }

    public void StopRemoteView(string userId, StreamKind stream)
    {
    }

    public void SetVideoEncoder(VideoEncoderSettings settings)
    {
    }

    public void SetNetworkQos(NetworkQosSettings settings)
    {
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set first so that Send posts nothing more; reports already posted find an empty listener
        // list after the Clear below.
        _disposed = true;
        _hook?.Dispose();
        lock (_gate)
            LeaveLocked();
        _stopMedia.Cancel();
        // Outside the lock, because a tick in progress may need _gate to finish. The wait is
        // limited to a second so a stuck audio device cannot hang the caller.
        _mediaThread.Join(TimeSpan.FromSeconds(1));
        _listeners.Clear();
    }

    // ---- entry and the relay's control frames ----

    private async Task EnterAsync(int generation, RoomEntry entry, bool reconnect)
    {
        var code = await TryEnterAsync(generation, entry, reconnect).ConfigureAwait(false);
        // A failed retry is left to ReconnectAsync, which decides whether to try again.
        if (code < 0 && !reconnect)
        {
            lock (_gate)
            {
                // The user has left or entered another room meanwhile, so this failure concerns
                // nobody.
                if (generation != _generation)
                    return;
                LeaveLocked();
            }
            Send(l => l.ErrorOccurred(code, "entry refused", string.Empty));
            // The sign tells the cases apart: a negative value is an entry code, while OnAnswer
            // reports success as the milliseconds taken, 0 or more.
            Send(l => l.RoomEntered(code));
        }
    }

    /// <summary>0 when admitted, else the negative entry code.</summary>
    private async Task<int> TryEnterAsync(int generation, RoomEntry entry, bool reconnect)
    {
        var started = _clock.ElapsedMilliseconds;
        // Limits the connect only; the answer gets a second EntryTimeout below, so an entry may
        // take nearly twice that.
        using var timeout = new CancellationTokenSource(_options.EntryTimeout);
        RelayLink link;
        try
        {
            link = await RelayLink.ConnectAsync(_options.Host, _options.Port, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return RoomEntryCodes.NoAnswer;
        }
        catch (SocketException)
        {
            return RoomEntryCodes.Unreachable;
        }

        // Without this option the code after the await could run inside the link's event handler
        // and hold up its next frames.
        var answer = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        link.Control += m =>
        {
            // The first answer settles the entry, and OnAnswer finishes before the task completes,
            // so the members are in place when later frames reach OnControl.
            if (!answer.Task.IsCompleted && m.T is "entered" or "refused")
                answer.TrySetResult(OnAnswer(generation, link, m, reconnect, _clock.ElapsedMilliseconds - started));
            else
                OnControl(generation, link, m);
        };
        link.Closed += () =>
        {
            // Ends the wait if the link closes before an answer; once answered it has no effect,
            // and OnLinkClosed deals with the loss.
            answer.TrySetResult(RoomEntryCodes.NoAnswer);
            OnLinkClosed(generation, link);
        };
        link.Datagram += OnDatagram;
        // Started only after the handlers are attached, so no early frame or close is missed.
        link.Start();
        // The room is named by RoomId if that is not empty, else by RoomNumber in invariant
        // digits: number 42 gives "42", number 0 an empty name.
        link.Send(new ControlMessage
        {
            T = "enter",
            App = entry.ApplicationId,
            Room = entry.RoomId.Length > 0 ? entry.RoomId : entry.RoomNumber == 0 ? "" : entry.RoomNumber.ToString(CultureInfo.InvariantCulture),
            User = entry.UserId,
            Sig = entry.UserSignature,
            Role = (int)entry.Role,
        });
        var done = await Task.WhenAny(answer.Task, Task.Delay(_options.EntryTimeout)).ConfigureAwait(false);
        var code = done == answer.Task ? answer.Task.Result : RoomEntryCodes.NoAnswer;
        // A link that did not lead to admission is closed here; an admitted one belongs to _link.
        if (code < 0)
            link.Dispose();
        return code;
    }

    private int OnAnswer(int generation, RelayLink link, ControlMessage m, bool reconnect, long tookMs)
    {
        // The token is hexadecimal text, so "1f" becomes 31. An "entered" frame whose token does
        // not parse counts as a failed entry.
        if (m.T != "entered" || !ulong.TryParse(m.Token, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var token))
            return m.T == "refused" ? RoomEntryCodes.OfReason(m.Reason) : RoomEntryCodes.WrongSignature;
        var members = m.Members ?? [];
        lock (_gate)
        {
            // The entry was abandoned while the relay answered; the negative code makes
            // TryEnterAsync dispose the link.
            if (generation != _generation)
                return RoomEntryCodes.NoAnswer;
            _link = link;
            _token = token;
            _phase = Phase.In;
            // A new link has been told nothing yet, so AnnounceAudioLocked below must compare
            // against false.
            _announcedAudio = false;
            // After an outage the old members are still listed; those missing from the new list
            // left meanwhile and are reported as gone.
            var present = new HashSet<string>(members.Select(x => x.User), StringComparer.Ordinal);
            foreach (var (user, slot) in _slotOfUser.ToArray())
                if (!present.Contains(user))
                {
                    DropSlotLocked(slot);
                    var gone = user;
                    Send(l => l.RemoteUserLeft(gone, LostReason));
                }
            // Posted before the members are added, so listeners hear of the room before the people
            // in it.
            if (!reconnect)
                Send(l => l.RoomEntered(tookMs));
            else
                Send(l => l.ConnectionRestored());
            foreach (var member in members)
                AddMemberLocked(member);
            AnnounceAudioLocked();
            SendPingLocked();
        }
        return 0;
    }

    private void OnControl(int generation, RelayLink link, ControlMessage m)
    {
        lock (_gate)
        {
            if (generation != _generation || link != _link)
                return;
            // Each case asks for the fields it needs; a frame that lacks one, or names an unknown
            // slot where a voice is needed, is ignored.
            switch (m.T)
            {
                case "member" when m.Slot is { } slot && m.User is { } user:
                    AddMemberLocked(new RelayMember(slot, user, m.On == true));
                    break;
                case "audio" when m.Slot is { } slot && _bySlot.TryGetValue(slot, out var voice):
                    var on = m.On == true;
                    Send(l => l.UserAudioAvailable(voice.UserId, on));
                    break;
                case "left" when m.Slot is { } slot && _bySlot.TryGetValue(slot, out var leaving):
                    DropSlotLocked(slot);
                    var reason = m.N ?? 0;
                    Send(l => l.RemoteUserLeft(leaving.UserId, reason));
                    break;
                case "pong" when m.N is { } n:
                    OnPongLocked(n, control: true);
                    break;
                case "out":
                    var why = m.Reason ?? "removed";
                    // Leaving first sets the phase to Out, so the closing link does not start a
                    // reconnect.
                    LeaveLocked();
                    Send(l => l.ErrorOccurred(RoomEntryCodes.WrongSignature, "removed by the relay: " + why, string.Empty));
                    Send(l => l.RoomExited(RemovedReason));
                    break;
            }
        }
    }

    private void AddMemberLocked(RelayMember member)
    {
        if (_slotOfUser.ContainsKey(member.User))
        {
            var known = _slotOfUser[member.User];
            if (known != member.Slot)
            {
                // A known user announced under a new slot keeps the same RemoteVoice, with its
                // counts and mute, and no second RemoteUserEntered is sent.
                var voice = _bySlot[known];
                _bySlot.Remove(known);
                _bySlot[member.Slot] = voice;
                _slotOfUser[member.User] = member.Slot;
            }
            return;
        }
        var remote = new RemoteVoice(member.User) { Muted = _allMuted || _mutedUsers.Contains(member.User) };
        _bySlot[member.Slot] = remote;
        _slotOfUser[member.User] = member.Slot;
        var id = member.User;
        Send(l => l.RemoteUserEntered(id));
        if (member.Audio)
            Send(l => l.UserAudioAvailable(id, true));
    }

    /// <summary>The member's sound fades out through concealment instead of stopping mid-word.</summary>
    private void DropSlotLocked(int slot)
    {
        if (!_bySlot.Remove(slot, out var voice))
            return;
        _slotOfUser.Remove(voice.UserId);
        // Out of _bySlot the voice gets no more packets, but Tick still hands it to Play until it
        // mixes silence.
        _fading.Add(voice);
    }

    private void OnLinkClosed(int generation, RelayLink link)
    {
        lock (_gate)
        {
            // Only the loss of the current link while in the room starts a reconnect; a close
            // caused by leaving or by a failed entry stops here.
            if (generation != _generation || link != _link || _phase != Phase.In)
                return;
            _link = null;
            _phase = Phase.Lost;
            _lostAtMs = _clock.ElapsedMilliseconds;
        }
        Send(l => l.ConnectionLost());
        Send(l => l.Reconnecting());
        _ = ReconnectAsync(generation);
    }

    private async Task ReconnectAsync(int generation)
    {
        while (true)
        {
            RoomEntry entry;
            lock (_gate)
            {
                // Checked before each attempt, since the user may leave during the pause.
                if (generation != _generation || _phase != Phase.Lost || _entry is null)
                    return;
                entry = _entry;
            }
            var code = await TryEnterAsync(generation, entry, reconnect: true).ConfigureAwait(false);
            if (code == 0)
                return;
            // No answer or no connection may pass, so those are retried; any other code is the
            // relay's decision and ends the loop at once.
            var refused = code is not (RoomEntryCodes.NoAnswer or RoomEntryCodes.Unreachable);
            lock (_gate)
            {
                if (generation != _generation || _phase != Phase.Lost)
                    return;
                // Tested after an attempt, so at least one retry is made however short GiveUpAfter
                // is.
                if (refused || _clock.ElapsedMilliseconds - _lostAtMs >= _options.GiveUpAfter.TotalMilliseconds)
                {
                    LeaveLocked();
                    Send(l => l.ErrorOccurred(RoomEntryCodes.Unreachable, refused ? "the relay refused the re-entry" : "the relay cannot be reached", string.Empty));
                    Send(l => l.RoomExited(LostReason));
                    return;
                }
            }
            // A quarter of the limit, at most a second: a GiveUpAfter of 2 s pauses 500 ms, one of
            // 4 s or more pauses 1000 ms.
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, _options.GiveUpAfter.TotalMilliseconds / 4))).ConfigureAwait(false);
        }
    }

    /// <summary>Tells the relay whether local voice is available, when that changes.</summary>
    private void AnnounceAudioLocked()
    {
        var sending = SendingLocked;
        if (sending == _announcedAudio || _link is null)
            return;
        _announcedAudio = sending;
        _link.Send(new ControlMessage { T = "audio", On = sending });
        // The next stretch of speech then starts with a fresh voice gate, not one left open by the
        // last.
        if (!sending)
            _gateOpen.Reset();
    }

    private void LeaveLocked()
    {
        // Raised before the link is disposed, so a Closed event from that disposal carries an old
        // number and is ignored.
        _generation++;
        _phase = Phase.Out;
        _link?.Dispose();
        _link = null;
        _token = 0;
        if (_localAudio)
            _capture.Stop();
        _localAudio = false;
        _announcedAudio = false;
        _bySlot.Clear();
        _slotOfUser.Clear();
        _fading.Clear();
        _gateOpen.Reset();
    }

    private void Send(Action<IAudioRoomListener> report)
    {
        if (_disposed)
            return;
        _dispatch(() =>
        {
            // Iterates over a copy so that a listener may add or remove listeners during its
            // report.
            foreach (var listener in _listeners.ToArray())
                report(listener);
        });
    }
}
