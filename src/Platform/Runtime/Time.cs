namespace TeloVarin.Platform.Runtime;

/// <summary>Frame time of the engine that runs on this thread, in seconds.</summary>
public static class Time
{
    private static FrameTime Frame => Engine.Current.Time;

    /// <summary>Scaled time at the start of this frame (the fixed step's time during fixed steps).</summary>
    public static float Elapsed => Frame.Elapsed;

    /// <summary>Scaled length of this frame (the fixed step during fixed steps).</summary>
    public static float Delta => Frame.Delta;

    public static float UnscaledElapsed => Frame.UnscaledElapsed;

    public static float UnscaledDelta => Frame.UnscaledDelta;

    public static int FrameCount => Frame.FrameCount;

    public static float FixedDelta
    {
        get => Frame.FixedDelta;
        set => Frame.FixedDelta = value;
    }

    public static float Scale
    {
        get => Frame.Scale;
        set => Frame.Scale = value;
    }

    /// <summary>Seconds since the engine started, read now rather than at the frame's start.</summary>
    public static float RealSinceStartup => Frame.RealSinceStartup;

    /// <summary>Calendar time from the engine's wall clock.</summary>
    public static DateTimeOffset WallNow => Engine.Current.WallClock.Now;
}
