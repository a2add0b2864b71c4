namespace TeloVarin.Platform.Input;

/// <summary>Where a pointer (touch or mouse button) is in its press this frame.</summary>
public enum PointerPhase
{
    /// <summary>Pressed this frame.</summary>
    Began,
    /// <summary>Held and moved since the last frame.</summary>
    Moved,
    /// <summary>Held without moving.</summary>
    Stationary,
    /// <summary>Released this frame.</summary>
    Ended,
    /// <summary>Taken away by the system (window lost focus); treat as a release without a click.</summary>
    Canceled,
}
