namespace TeloVarin.Platform.Input;

/// <summary>The pointer's picture: the arrow, or the hand over something clickable.</summary>
public enum CursorShape
{
    Arrow,
    Hand,
}
