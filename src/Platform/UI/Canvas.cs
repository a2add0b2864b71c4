using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The root of an interface drawn over the screen. Its rectangle covers the screen in canvas units
/// (screen pixels divided by <see cref="ScaleFactor"/>). Canvases with a higher sort order draw on
/// top and are hit first. Every frame, after the late updates, the canvas lays its elements out and
/// rebuilds <see cref="DrawList"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly CanvasDrawList _drawList = new();
    private UIContext? _context;

    public int SortOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 fits the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ConstantScale { get; set; } = 1f;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>What to draw, in order, as of the last layout.</summary>
    public CanvasDrawList DrawList => _drawList;

    public UIRect RectTransform => GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();

    internal int RegistrationOrder { get; set; }

    protected override void Awake() => _ = RectTransform;

    protected override void OnEnable()
    {
        _context = UIContext.Current;
        _context.Register(this);
    }

    protected override void OnDisable()
    {
        _context?.Unregister(this);
        _drawList.Clear();
    }

    internal float ComputeScale(Vector2 screen) => ScaleMode == CanvasScaleMode.ScaleWithScreenSize
        ? RectMath.CanvasScale(screen, ReferenceResolution, MatchWidthOrHeight)
        : MathF.Max(0.01f, ConstantScale);
}
