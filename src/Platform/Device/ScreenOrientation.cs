namespace TeloVarin.Platform.Device;

/// <summary>The orientation asked of the screen; a desktop window keeps its shape whatever is asked.</summary>
public enum ScreenOrientation
{
    LandscapeLeft = 0,
    LandscapeRight = 1,
    Portrait = 2,
    PortraitUpsideDown = 3,
}
