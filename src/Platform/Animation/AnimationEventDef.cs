namespace TeloVarin.Platform.Animation;

/// <summary>An event raised when a state's time passes <see cref="Time"/> (seconds into the state).</summary>
public readonly record struct AnimationEventDef(float Time, string Name, string Argument = "");
