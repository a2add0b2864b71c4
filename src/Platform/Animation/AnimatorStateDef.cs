namespace TeloVarin.Platform.Animation;

/// <summary>A state of a controller: how long its motion lasts, whether it loops, and its events.</summary>
public sealed class AnimatorStateDef
{
    public AnimatorStateDef(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = length > 0 ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass of the state's motion (a state without motion counts 1 s).</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; set; } = 1f;

    /// <summary>Events in time order.</summary>
    public List<AnimationEventDef> Events { get; } = new();

    public AnimatorStateDef AddEvent(float time, string name, string argument = "")
    {
        Events.Add(new AnimationEventDef(time, name, argument));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}
