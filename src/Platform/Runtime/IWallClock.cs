namespace TeloVarin.Platform.Runtime;

/// <summary>Calendar time, for code that compares or shows dates rather than frame time.</summary>
public interface IWallClock
{
    DateTimeOffset Now { get; }
}
