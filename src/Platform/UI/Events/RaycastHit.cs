using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>An element under a screen point: its graphic, its canvas and its place in the drawing order.</summary>
public readonly record struct RaycastHit(Graphic Graphic, Canvas Canvas, int DrawIndex, Vector2 ScreenPosition)
{
    public SceneObject SceneObject => Graphic.SceneObject;

    public bool IsValid => Graphic is not null;
}
