namespace TeloVarin.Platform.Animation;

/// <summary>An animation event as raised: the state it belongs to and its definition.</summary>
public readonly record struct AnimationEventArgs(string State, string Name, string Argument, float Time);
