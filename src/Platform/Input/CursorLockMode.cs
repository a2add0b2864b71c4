namespace TeloVarin.Platform.Input;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None,
    /// <summary>The cursor is held at the window's centre; only movement deltas are reported.</summary>
    Locked,
    /// <summary>The cursor moves but cannot leave the window.</summary>
    Confined,
}
