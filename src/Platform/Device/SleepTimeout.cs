namespace TeloVarin.Platform.Device;

/// <summary>Whether the display may dim and sleep while the application runs.</summary>
public enum SleepTimeout
{
    SystemSetting = 0,
    NeverSleep = 1,
}
