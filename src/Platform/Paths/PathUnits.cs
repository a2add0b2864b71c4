namespace TeloVarin.Platform.Paths;

/// <summary>How positions along a path are measured.</summary>
public enum PathUnits
{
    /// <summary>World distance along the curve.</summary>
    Distance,
    /// <summary>Control point index: 1.5 is half-way between the second and third points.</summary>
    PathUnits,
    /// <summary>0 at the start, 1 at the end (or back at the start of a loop).</summary>
    Normalized,
}
