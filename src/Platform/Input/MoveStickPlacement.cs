using System.Numerics;

namespace TeloVarin.Platform.Input;

/// <summary>Where the on-screen movement stick is: its centre in screen pixels (bottom-left origin) and radius.</summary>
public readonly record struct MoveStickPlacement(Vector2 Center, float Radius);
