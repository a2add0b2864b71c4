namespace TeloVarin.Platform.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine parts: the corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only a part shown, by <see cref="Image.FillMethod"/> and <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: for horizontal fills left or right, vertical bottom or top, radial the edge it starts at.</summary>
public enum FillOrigin
{
    /// <summary>Left (horizontal), bottom (vertical and radial).</summary>
    Start = 0,
    /// <summary>Right (horizontal), top (vertical), left (radial).</summary>
    End = 1,
    /// <summary>Radial only: the top edge.</summary>
    RadialTop = 2,
    /// <summary>Radial only: the right edge.</summary>
    RadialRight = 3,
}
