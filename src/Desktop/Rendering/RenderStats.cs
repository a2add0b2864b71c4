namespace TeloVarin.Desktop.Rendering;

/// <summary>Counts of one drawn frame.</summary>
public struct RenderStats
{
    /// <summary>Objects inside a camera's view (counted once per camera).</summary>
    public int Objects;

    public int DrawCalls;

    public int Triangles;

    /// <summary>Merged buffers that had to be uploaded again.</summary>
    public int Uploads;
}
