namespace TeloVarin.Platform.AudioRoom;

/// <summary>A member's camera stream (main) or screen stream (sub).</summary>
public enum StreamKind
{
    Main,
    Sub,
}
