namespace TeloVarin.Platform.Runtime;

/// <summary>The operating system's calendar clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTimeOffset Now => DateTimeOffset.Now;
}
