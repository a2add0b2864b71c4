namespace TeloVarin.Platform.Rendering;

/// <summary>What a camera fills its picture with before drawing.</summary>
public enum CameraClearMode
{
    /// <summary>The sky colours of the render settings.</summary>
    Sky,
    /// <summary>The camera's background colour.</summary>
    SolidColor,
    /// <summary>Keeps the picture, clears the depth (draws over the cameras before it).</summary>
    DepthOnly,
    /// <summary>Keeps picture and depth.</summary>
    Nothing,
}
