namespace TeloVarin.Platform.Device;

/// <summary>
/// The screen as the application sees it. The backend sets the size (the window's drawable size in
/// pixels) and reads the flags the application sets.
/// </summary>
public sealed class ScreenState
{
    public ScreenState(int width = 1280, int height = 720) => SetSize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public SleepTimeout SleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Raised on the thread that changed the size, after the change.</summary>
    public event Action<int, int>? SizeChanged;

    /// <summary>Called by the backend when the window's drawable size changes.</summary>
    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
            return;
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }
}
