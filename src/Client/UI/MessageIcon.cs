namespace TeloVarin.Client.UI;

/// <summary>The toast's icon; values 0 to 4 index the icon pictures.</summary>
public enum MessageIcon
{
    Empty = -1,
    EnableMic = 0,
    DisableMic = 1,
    Error = 2,
    Complete = 3,
    Info = 4,
}
