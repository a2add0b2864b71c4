namespace TeloVarin.Platform.AudioRoom;

/// <summary>The volume kind and route a room keeps; no device of this machine changes with them.</summary>
public sealed class RoomDevices : IAudioRoomDevices
{
    public VolumeKind VolumeKind { get; private set; } = VolumeKind.Auto;

    public AudioRoute Route { get; private set; } = AudioRoute.Speakerphone;

    public void SetVolumeKind(VolumeKind kind) => VolumeKind = kind;

    public void SetAudioRoute(AudioRoute route) => Route = route;
}
