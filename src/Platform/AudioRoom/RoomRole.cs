namespace TeloVarin.Platform.AudioRoom;

/// <summary>A member's role: anchors may send audio and video, the audience only receives.</summary>
public enum RoomRole
{
    // the room service's own role codes
    Anchor = 20,
    Audience = 21,
}
