using System.Numerics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Something an interface element draws. Its colour (alpha included) is multiplied by the alphas of
/// the canvas groups above it. With <see cref="RaycastTarget"/> it is found by pointer hit tests.
/// </summary>
public abstract class Graphic : Behaviour
{
    private UIRect? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>A state tint a control multiplies in (pressed, disabled); separate so fades of the colour still work.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour as drawn, before canvas-group alpha.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Hit by pointers (and so blocks what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's layout rectangle (added with the graphic when missing).</summary>
    public UIRect RectTransform => _rect ??= GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    /// <summary>Alpha of the colour, for fades.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Narrows hits inside the rectangle; the default accepts the whole rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Preferred size of the content, for layout groups and size fitters; null when it has none.</summary>
    public virtual Vector2? PreferredSize(float? width) => null;

    protected override void Awake() => _ = RectTransform;
}
