using TeloVarin.Platform.Graphics;

namespace TeloVarin.Desktop.Rendering;

/// <summary>What must be equal for objects to share one draw: texture, shading and blending (colour rides in the vertices).</summary>
internal readonly record struct BatchKey(Texture? Texture, bool Lit, bool Blended);
