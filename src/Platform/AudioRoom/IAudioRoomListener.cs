/*
 * Receives an audio room's reports: entry and exit, members and their streams, link quality,
 * devices, custom messages, publishing and screen capture. A room calls the listeners registered
 * through AddListener. Outcomes that carry a code and message come here rather than from the
 * operation that caused them, since the room's operations return nothing. LoopbackAudioRoom raises
 * some of these reports and passes each one to its listeners through its dispatcher.
 */
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.AudioRoom;

/// <summary>
/// What an audio room reports, on the frame loop. Every member has an empty default, so a listener
/// implements what it acts on.
/// </summary>
public interface IAudioRoomListener
{
    /// <summary>
    /// A refused loopback entry raises this first, then RoomEntered with the same code.
    /// </summary>
    void ErrorOccurred(int code, string message, string extra) { }

    void WarningOccurred(int code, string message, string extra) { }

    /// <summary>Negative: the entry failed with that code; otherwise the milliseconds entering took.</summary>
    void RoomEntered(long result) { }

    /// <summary>
    /// The loopback room passes 0 after ExitRoom and the caller's reason after EndStay.
    /// </summary>
    void RoomExited(int reason) { }

    void RoleSwitched(int code, string message) { }

    void OtherRoomConnected(string userId, int code, string message) { }

    void OtherRoomDisconnected(int code, string message) { }

    void RoomSwitched(int code, string message) { }

    /// <summary>
    /// The loopback room follows this with an availability report for each stream that is already
    /// on.
    /// </summary>
    void RemoteUserEntered(string userId) { }

    void RemoteUserLeft(string userId, int reason) { }

    void UserVideoAvailable(string userId, bool available) { }

    void UserSubStreamAvailable(string userId, bool available) { }

    void UserAudioAvailable(string userId, bool available) { }

    void FirstVideoFrame(string userId, StreamKind stream, int width, int height) { }

    void FirstAudioFrame(string userId) { }

    void FirstLocalVideoFrameSent(StreamKind stream) { }

    void FirstLocalAudioFrameSent() { }

    /// <summary>
    /// In the loopback room the local entry has an empty user id.
    /// </summary>
    void NetworkQualityReported(UserQuality local, IReadOnlyList<UserQuality> remote) { }

    void StatisticsReported(RoomStatistics statistics) { }

    void ConnectionLost() { }

    void Reconnecting() { }

    void ConnectionRestored() { }

    void SpeedTested(SpeedTestResult result, int finished, int total) { }

    void CameraReady() { }

    /// <summary>
    /// The loopback room raises this when local audio goes from stopped to started, not on repeated
    /// starts.
    /// </summary>
    void MicrophoneReady() { }

    /// <summary>Volumes 0..100 of the members who spoke; the local member has the empty user id.</summary>
    void VoiceVolumes(IReadOnlyList<UserVolume> volumes, int totalVolume) { }

    void DeviceChanged(string deviceId, DeviceKind kind, DeviceState state) { }

    void MicrophoneTestVolume(int volume) { }

    void SpeakerTestVolume(int volume) { }

    void CaptureVolumeChanged(int volume, bool muted) { }

    void PlayoutVolumeChanged(int volume, bool muted) { }

    void CustomMessageReceived(string userId, int commandId, int sequence, byte[] message) { }

    void CustomMessageMissed(string userId, int commandId, int errorCode, int missed) { }

    void SeiMessageReceived(string userId, byte[] message) { }

    void PublishingStarted(int code, string message) { }

    void PublishingStopped(int code, string message) { }

    void CdnPublishingStarted(int code, string message) { }

    void CdnPublishingStopped(int code, string message) { }

    void MixTranscodingConfigured(int code, string message) { }

    void ScreenCaptureStarted() { }

    void ScreenCapturePaused(int reason) { }

    void ScreenCaptureResumed(int reason) { }

    void ScreenCaptureStopped(int reason) { }

    void SnapshotCompleted(Texture? picture) { }
}
