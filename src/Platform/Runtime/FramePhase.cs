namespace TeloVarin.Platform.Runtime;

/// <summary>Points of the frame at which other parts of the platform hook in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>First thing in a frame: input devices are sampled.</summary>
    Input,
    /// <summary>Once per fixed step, after the behaviours' fixed updates: physics and triggers.</summary>
    FixedStep,
    /// <summary>After updates and the routines and delayed calls they wait on.</summary>
    AfterUpdate,
    /// <summary>After the behaviours' late updates.</summary>
    Late,
    /// <summary>Drawing; only a windowed backend registers here.</summary>
    Render,
    /// <summary>After the routines that wait for the end of the frame; last before destruction.</summary>
    EndOfFrame,
}
