using System.Collections;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.Routines;

/// <summary>A running routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine has run to its end, failed or been stopped.</summary>
    public bool IsRunning => !IsDone;

    public bool IsDone { get; internal set; }

    /// <summary>True when the routine ended by being stopped (directly, or with its owner).</summary>
    public bool WasStopped { get; internal set; }

    internal IEnumerator Body { get; }

    internal RoutineWait Wait;
    internal int QueuedFrame;
    internal int Generation;
    internal IWaitCondition? Condition;
    internal bool Executing;
    internal List<Routine>? Waiters;
}

internal enum RoutineWait
{
    None,
    NextFrame,
    ScaledTime,
    RealTime,
    Condition,
    EndOfFrame,
    Routine,
}
