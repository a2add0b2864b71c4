/*
 * Receives the audio room's callbacks and turns them into member rows, messages to the user and
 * log lines. RoomEntered opens the meeting state by setting IsUserInMetting, without which
 * HandleMediaOperation ignores courseware actions, and RoomExited closes the players and clears
 * it. Between the two, the remote user callbacks keep rows and remote views in step through
 * AddUser, RemoveUser and mRoomCloud. The remaining callbacks mostly write to the log and change
 * no state.
 */
using System.Text;
using TeloVarin.Client.Network;
using TeloVarin.Client.UI;
using TeloVarin.Platform.AudioRoom;
using TeloVarin.Platform.AudioRoom.Relay;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Client.Metting;

// What the audio room reports. User ids are logged by their "#" part only.
public sealed partial class MettingManager
{
    public void ErrorOccurred(int code, string message, string extra)
    {
        MessageShow.ShowText("错误\n" + message, MessageIcon.Error);
        Log.Warning($"audio room error {code}: {message}");
    }

    /// <summary>
    /// Warnings share the message window with errors but use the info icon and log level, as the
    /// meeting goes on.
    /// </summary>
    public void WarningOccurred(int code, string message, string extra)
    {
        MessageShow.ShowText("警告\n" + message, MessageIcon.Info);
        Log.Info($"audio room warning {code}: {message}");
        // Without a microphone the toggles and the own row would show one that sends nothing.
        if (code == NetworkAudioRoom.NoMicrophoneWarning && DataManager.GetInstance().captureAudio)
            OnToggleMic(false);
    }

    /// <summary>
    /// A negative result means the room was not entered. The failure path returns early, so no
    /// scene is loaded, no row is added and IsUserInMetting is not set.
    /// </summary>
    public void RoomEntered(long result)
    {
        // Cleared for either result, so a sync from an earlier meeting does not count for this
        // one.
        MediaSynced = false;
        Log.Info("room entered: " + result);
        if (result < 0)
        {
            MessageShow.ShowText("无法加入会议，即将退出\n错误码：" + result, MessageIcon.Error);
            // The leave is delayed by FailureLeaveSeconds so the message can be read. Invoke finds
            // the method by name, and nameof keeps that name right through a rename.
            MettingListPanel.instance?.Invoke(nameof(MettingListPanel.ExitMettingOnFail), FailureLeaveSeconds);
            return;
        }

        MessageShow.ShowText("已加入会议", MessageIcon.Complete);
        SceneLoadManager.LoadTargetScene(MettingListPanel.GetSceneName(MettingListPanel.RoomType), -1);
        AddUser(string.Empty, StreamKind.Main);
        // From here on HandleMediaOperation applies actions.
        IsUserInMetting = true;
        if (mRoomCloud?.Devices is { } devices)
        {
            // The desktop only records these; a phone would switch its output.
            devices.SetVolumeKind(VolumeKind.Media);
            devices.SetAudioRoute(AudioRoute.Speakerphone);
        }
        ReloadCurrentUserAvatar();
    }

    /// <summary>
    /// The order matters: the position is read first, then the players are closed, then the meeting
    /// state is cleared.
    /// </summary>
    public void RoomExited(int reason)
    {
        Log.Info("room exited: " + reason);
        // A leaving host pauses the video for the others at its current whole second, or 0 without
        // a player. The call bypasses SendAction, so no entry is queued for a reply that this
        // client will not be there to match.
        if (IsMettingHost)
            GameNet.MediaOperate(-4, currentSelectedMediaId, (int)(mediaVideo.IsAlive() ? mediaVideo!.Time : 0));
        StopAndClose(mediaVideo);
        StopAndClose(mettingVideo);
        IsUserInMetting = false;
    }

    public void RoleSwitched(int code, string message) => Log.Info($"role switched {code}: {message}");

    public void OtherRoomConnected(string userId, int code, string message) => Log.Info($"other room connected {Loggable(userId)} {code}: {message}");

    public void OtherRoomDisconnected(int code, string message) => Log.Info($"other room disconnected {code}: {message}");

    public void RoomSwitched(int code, string message) => Log.Info($"room switched {code}: {message}");

    public void RemoteUserEntered(string userId)
    {
        Log.Info("remote user entered " + Loggable(userId));
        // The same user can be added again by the video and audio callbacks, so AddUser has to
        // cope with a row that already exists.
        AddUser(userId, StreamKind.Main);
        ReloadCurrentUserAvatar();
    }

    public void RemoteUserLeft(string userId, int reason)
    {
        Log.Info($"remote user left {Loggable(userId)} ({reason})");
        // Takes away the main row alone; the row of a sub stream goes when UserSubStreamAvailable
        // reports it as ended.
        RemoveUser(userId, StreamKind.Main);
    }

    public void UserVideoAvailable(string userId, bool available)
    {
        if (available)
        {
            AddUser(userId, StreamKind.Main);
            mRoomCloud?.StartRemoteView(userId, StreamKind.Main);
        }
        else
        {
            // The row stays when the camera goes off, because the user is still in the meeting and
            // may be heard.
            mRoomCloud?.StopRemoteView(userId, StreamKind.Main);
        }
    }

    /// <summary>
    /// A sub stream has a row of its own, which exists just as long as the stream; so unlike the
    /// main stream its end removes the row too.
    /// </summary>
    public void UserSubStreamAvailable(string userId, bool available)
    {
        if (available)
        {
            AddUser(userId, StreamKind.Sub);
            mRoomCloud?.StartRemoteView(userId, StreamKind.Sub);
        }
        else
        {
            // The view is stopped before its row is removed, the reverse of the order at the
            // start.
            mRoomCloud?.StopRemoteView(userId, StreamKind.Sub);
            RemoveUser(userId, StreamKind.Sub);
        }
    }

    public void UserAudioAvailable(string userId, bool available)
    {
        if (available)
            AddUser(userId, StreamKind.Main);
        // The callback tells whether audio is available, the row stores whether it is muted, hence
        // the negation. Loss of audio adds no row, it just marks the user.
        SetUserAudioMuted(userId, !available);
    }

    public void FirstVideoFrame(string userId, StreamKind stream, int width, int height) =>
        Log.Info($"first video frame {Loggable(userId)} {stream} {width}x{height}");

    public void FirstAudioFrame(string userId) => Log.Info("first audio frame " + Loggable(userId));

    public void FirstLocalVideoFrameSent(StreamKind stream) => Log.Info("first local video frame sent " + stream);

    public void FirstLocalAudioFrameSent() => Log.Info("first local audio frame sent");

    /// <summary>
    /// Shows the local user's quality alone; the remote list is not used.
    /// </summary>
    public void NetworkQualityReported(UserQuality local, IReadOnlyList<UserQuality> remote) => SetNetworkQuality(local.Quality);

    /// <summary>
    /// Logged without touching IsUserInMetting, so courseware actions are still applied while the
    /// room reconnects.
    /// </summary>
    public void ConnectionLost() => Log.Info("audio room connection lost");

    public void Reconnecting() => Log.Info("audio room reconnecting");

    public void ConnectionRestored() => Log.Info("audio room connection restored");

    public void SpeedTested(SpeedTestResult result, int finished, int total) => Log.Info($"speed test {finished}/{total}: {result.RoundTripMs} ms");

    public void CameraReady() => Log.Info("camera ready");

    public void MicrophoneReady() => Log.Info("microphone ready");

    public void VoiceVolumes(IReadOnlyList<UserVolume> volumes, int totalVolume)
    {
        // Updates the users named in the report; others keep their last value, and the total is
        // not used.
        foreach (var volume in volumes)
            SetUserVolume(volume.UserId, volume.Volume);
    }

    public void DeviceChanged(string deviceId, DeviceKind kind, DeviceState state) => Log.Info($"device {kind} {state}");

    public void MicrophoneTestVolume(int volume) => Log.Info("microphone test volume " + volume);

    public void SpeakerTestVolume(int volume) => Log.Info("speaker test volume " + volume);

    public void CaptureVolumeChanged(int volume, bool muted) => Log.Info($"capture volume {volume} muted {muted}");

    public void PlayoutVolumeChanged(int volume, bool muted) => Log.Info($"playout volume {volume} muted {muted}");

    /// <summary>
    /// Decoded as UTF-8 for the log; bytes that are not valid text become replacement characters
    /// and do not throw.
    /// </summary>
    public void CustomMessageReceived(string userId, int commandId, int sequence, byte[] message) =>
        Log.Info($"custom message from {Loggable(userId)} #{commandId}/{sequence}: {Encoding.UTF8.GetString(message)}");

    public void CustomMessageMissed(string userId, int commandId, int errorCode, int missed) =>
        Log.Info($"custom message missed from {Loggable(userId)} #{commandId}: {errorCode}, {missed}");

    /// <summary>
    /// The payload may be binary, so its bytes are logged as decimal numbers: 1 and 255 give "1
    /// 255".
    /// </summary>
    public void SeiMessageReceived(string userId, byte[] message) =>
        Log.Info($"SEI message from {Loggable(userId)}: {string.Join(' ', message)}");

    public void PublishingStarted(int code, string message) => Log.Info($"publishing started {code}: {message}");

    public void PublishingStopped(int code, string message) => Log.Info($"publishing stopped {code}: {message}");

    public void CdnPublishingStarted(int code, string message) => Log.Info($"CDN publishing started {code}: {message}");

    public void CdnPublishingStopped(int code, string message) => Log.Info($"CDN publishing stopped {code}: {message}");

    public void MixTranscodingConfigured(int code, string message) => Log.Info($"mix transcoding {code}: {message}");

    public void ScreenCaptureStarted() => Log.Info("screen capture started");

    public void ScreenCapturePaused(int reason) => Log.Info("screen capture paused " + reason);

    public void ScreenCaptureResumed(int reason) => Log.Info("screen capture resumed " + reason);

    public void ScreenCaptureStopped(int reason) => Log.Info("screen capture stopped " + reason);

    /// <summary>
    /// The picture may be null and is not kept here.
    /// </summary>
    public void SnapshotCompleted(Texture? picture) => Log.Info("snapshot completed");
}
