using System.Numerics;

namespace TeloVarin.Platform.Input;

/// <summary>
/// One touch as seen this frame. Positions are screen pixels with the origin at the bottom-left
/// corner of the window and y pointing up (the interface's own convention).
/// </summary>
public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase, double StartTime);
