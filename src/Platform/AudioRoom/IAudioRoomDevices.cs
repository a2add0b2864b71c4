/*
 * Pairs each readable device setting with the method that changes it.
 */
namespace TeloVarin.Platform.AudioRoom;

/// <summary>The room's sound devices.</summary>
public interface IAudioRoomDevices
{
    VolumeKind VolumeKind { get; }

    AudioRoute Route { get; }

    void SetVolumeKind(VolumeKind kind);

    void SetAudioRoute(AudioRoute route);
}
