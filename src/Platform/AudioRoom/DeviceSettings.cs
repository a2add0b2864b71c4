namespace TeloVarin.Platform.AudioRoom;

/// <summary>Which system volume the room's sound uses.</summary>
public enum VolumeKind
{
    Auto,
    Media,
    Call,
}

/// <summary>Where the room's sound plays.</summary>
public enum AudioRoute
{
    Speakerphone,
    Earpiece,
}
