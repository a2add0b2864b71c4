namespace TeloVarin.Platform.AudioRoom;

/// <summary>Link quality on the room's scale: 1 is excellent, 2 good, up to 6 for no link.</summary>
public enum NetworkQuality
{
    Unknown = 0,
    Excellent = 1,
    Good = 2,
    Poor = 3,
    Bad = 4,
    VeryBad = 5,
    Down = 6,
}
