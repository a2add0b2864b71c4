namespace TeloVarin.Platform.AudioRoom;

/// <summary>
/// A real-time audio room: enter and leave, send local audio (and video), hear remote members.
/// Every listener call is delivered on the frame loop, never from inside these operations.
/// </summary>
public interface IAudioRoom
{
    string Version { get; }

    IAudioRoomDevices Devices { get; }

    void AddListener(IAudioRoomListener listener);

    void RemoveListener(IAudioRoomListener listener);

    /// <summary>Enters a room; <see cref="IAudioRoomListener.RoomEntered"/> follows with a negative code on failure.</summary>
    void EnterRoom(RoomEntry entry, RoomScene scene);

    /// <summary>Leaves the room; <see cref="IAudioRoomListener.RoomExited"/> follows.</summary>
    void ExitRoom();

    void SwitchRole(RoomRole role);

    void StartLocalPreview(bool frontCamera);

    void StopLocalPreview();

    void MuteLocalVideo(bool mute);

    void StartLocalAudio(AudioQuality quality);

    void StopLocalAudio();

    void MuteLocalAudio(bool mute);

    void MuteRemoteAudio(string userId, bool mute);

    void MuteAllRemoteAudio(bool mute);

    /// <summary>Reports voice volumes every interval milliseconds; 0 switches the reports off.</summary>
    void EnableVoiceVolumeEvaluation(int intervalMs);

    /// <summary>Starts receiving a member's stream (shown nowhere until a view is bound).</summary>
    void StartRemoteView(string userId, StreamKind stream);

    void StopRemoteView(string userId, StreamKind stream);

    void SetVideoEncoder(VideoEncoderSettings settings);

    void SetNetworkQos(NetworkQosSettings settings);
}
