namespace TeloVarin.Desktop.Hosting;

/// <summary>How the window opens.</summary>
public sealed record DesktopHostOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "TeloVarin";

    /// <summary>Wait for the display's refresh between frames (frame pacing); off for measuring.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>A font file ("path" or "path#face") to use instead of the one fontconfig finds.</summary>
    public string? FontPath { get; init; }
}
