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

    /// <summary>
    /// Draw the screen into a texture of the window's size and copy it to the window. Needed under
    /// SDL's offscreen driver, whose surface keeps the size the window was created with.
    /// </summary>
    public bool DrawToTexture { get; init; } = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") == "offscreen";

    /// <summary>A font file ("path" or "path#face") to use instead of the one fontconfig finds.</summary>
    public string? FontPath { get; init; }
}
