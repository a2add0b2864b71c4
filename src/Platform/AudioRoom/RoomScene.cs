namespace TeloVarin.Platform.AudioRoom;

/// <summary>The kind of session a room is entered for.</summary>
public enum RoomScene
{
    AudioCall,
    VideoCall,
}
