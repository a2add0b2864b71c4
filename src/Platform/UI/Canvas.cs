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

    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera of a screen-camera or world-space canvas (informational; pointer maths uses the screen).</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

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
        _context = UIContext.Of(Engine);
        _context.Register(this);
    }

    protected override void OnDisable()
    {
        _context?.Unregister(this);
        _drawList.Clear();
    }

    /// <summary>
    /// Where a point of a world-space canvas (canvas units from its lower-left corner, as in its draw
    /// list) lies in the world: its pivot is at the transform's position, one unit is one local unit.
    /// </summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var local = canvasPoint - RectTransform.CanvasOrigin;
        return Transform.TransformPoint(new Vector3(local.X, local.Y, 0));
    }

    internal float ComputeScale(Vector2 screen) => IsWorldSpace ? 1f : ScaleMode == CanvasScaleMode.ScaleWithScreenSize
        ? RectMath.CanvasScale(screen, ReferenceResolution, MatchWidthOrHeight)
        : MathF.Max(0.01f, ConstantScale);
}
