using System.Numerics;

namespace TeloVarin.Platform.Input;

/// <summary>A touch that is down at the moment of sampling, as an input source reports it.</summary>
public readonly record struct TouchSample(int Id, Vector2 Position);
