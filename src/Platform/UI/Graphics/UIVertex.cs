using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>A vertex of interface geometry: local position (y up), texture coordinate (0..1, y down), colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
