namespace TeloVarin.Client;

/// <summary>The graphics quality presets by index.</summary>
public enum DevicePerformanceLevel
{
    Low = 0,
    Mid = 1,
    High = 2,
}
