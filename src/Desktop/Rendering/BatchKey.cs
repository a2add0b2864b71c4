using TeloVarin.Platform.Graphics;

namespace TeloVarin.Desktop.Rendering;

/// <summary>What must be equal for objects to share one draw: texture and blending (colour and shading ride in the vertices).</summary>
internal readonly record struct BatchKey(Texture? Texture, bool Blended);
