namespace TeloVarin.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, covering the screen.</summary>
    ScreenOverlay,
    /// <summary>Covers the screen like an overlay; <see cref="Canvas.WorldCamera"/> is the camera it belongs to.</summary>
    ScreenCamera,
    /// <summary>
    /// A flat panel in the scene (name tags): its rectangle's size delta is its size in canvas units,
    /// placed in the world by its transform. Not hit by screen pointers.
    /// </summary>
    WorldSpace,
}
