namespace TeloVarin.Desktop.Hosting;

/// <summary>CPU time of one frame's parts: the engine's update half, handing the scene and the canvases to the driver.</summary>
public readonly record struct FrameTimings(TimeSpan Update, TimeSpan Scene, TimeSpan Canvas);
