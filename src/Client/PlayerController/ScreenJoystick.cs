using System.Numerics;
using TeloVarin.Platform.Diagnostics;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Player;

/// <summary>
/// The on-screen movement stick: a round background with a handle that follows the finger, giving a
/// value of at most length 1, optionally on one axis or snapped to whole directions.
/// </summary>
public sealed class ScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    private const float RestAlpha = 0.15f;

    public float handleRange = 1f;
    public float deadZone;
    public AxisOptions axisOptions;
    public bool snapX;
    public bool snapY;
    public UIRect? background;
    public UIRect? handle;

    /// <summary>Alpha of both images while pressed; the desktop keeps the stick faint, since keys press it.</summary>
    public float pressedAlpha = 1f;

    [NotCopied] private UIRect? baseRect;
    [NotCopied] private Canvas? canvas;

    /// <summary>The raw stick value; zero at rest.</summary>
    [NotCopied] public Vector2 input;

    public float HandleRange
    {
        get => handleRange;
        set => handleRange = MathF.Abs(value);
    }

    public float DeadZone
    {
        get => deadZone;
        set => deadZone = MathF.Abs(value);
    }

    public AxisOptions AxisOptions
    {
        get => axisOptions;
        set => axisOptions = value;
    }

    public bool SnapX
    {
        get => snapX;
        set => snapX = value;
    }

    public bool SnapY
    {
        get => snapY;
        set => snapY = value;
    }

    public float Horizontal => snapX ? SnapFloat(input.X, AxisOptions.Horizontal) : input.X;

    public float Vertical => snapY ? SnapFloat(input.Y, AxisOptions.Vertical) : input.Y;

    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>The component's own rectangle, found when it starts.</summary>
    public UIRect? BaseRect => baseRect;

    protected override void Start()
    {
        HandleRange = handleRange;
        DeadZone = deadZone;
        baseRect = GetComponent<UIRect>();
        canvas = GetComponentInParent<Canvas>();
        if (canvas is null)
            Log.Error("未找到Canvas组件");
        if (background is not null)
            background.Pivot = new Vector2(0.5f, 0.5f);
        if (handle is not null)
        {
            handle.AnchorMin = new Vector2(0.5f, 0.5f);
            handle.AnchorMax = new Vector2(0.5f, 0.5f);
            handle.Pivot = new Vector2(0.5f, 0.5f);
            handle.AnchoredPosition = Vector2.Zero;
        }

        Tint(RestAlpha);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        Tint(pressedAlpha);
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (background is null)
            return;
        // screen-camera canvases cover the screen like overlays, so the conversion needs no camera
        var centre = background.LocalToScreen(Vector2.Zero);
        var radius = background.Size / 2f;
        var scale = canvas?.ScaleFactor ?? 1f;
        // a background of no size gives no input rather than infinities
        var value = new Vector2(Divide(eventData.Position.X - centre.X, radius.X * scale), Divide(eventData.Position.Y - centre.Y, radius.Y * scale));
        if (axisOptions == AxisOptions.Horizontal)
            value.Y = 0;
        else if (axisOptions == AxisOptions.Vertical)
            value.X = 0;
        var length = value.Length();
        var unit = length > 0.00001f ? value / length : Vector2.Zero;
        if (length <= deadZone)
            value = Vector2.Zero;
        else if (length > 1f)
            value = unit;
        input = value;
        if (handle is not null)
            handle.AnchoredPosition = input * radius * handleRange;
    }

    public void OnPointerUp(PointerEventData eventData) => ResetHandle();

    /// <summary>As a release: translucent, no input, handle centred.</summary>
    public void ResetHandle()
    {
        Tint(RestAlpha);
        ResetJoystick();
    }

    /// <summary>No input and the handle centred; the colours stay.</summary>
    public void ResetJoystick()
    {
        input = Vector2.Zero;
        if (handle is not null)
            handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A component as -1, 0 or 1 (with both axes, by the eight 45-degree sectors of the raw input).</summary>
    public float SnapFloat(float value, AxisOptions snapAxis)
    {
        if (value == 0)
            return 0;
        if (axisOptions != AxisOptions.Both)
            return value > 0 ? 1 : -1;
        var angle = AngleFromUp(input);
        return snapAxis switch
        {
            AxisOptions.Horizontal => angle < 22.5f || angle > 157.5f ? 0 : MathF.Sign(value),
            AxisOptions.Vertical => angle > 67.5f && angle < 112.5f ? 0 : MathF.Sign(value),
            _ => value,
        };
    }

    private static float AngleFromUp(Vector2 v)
    {
        var length = v.Length();
        if (length < 1e-6f)
            return 0;
        var cos = Math.Clamp(v.Y / length, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private static float Divide(float a, float b) => b == 0 ? 0 : a / b;

    private void Tint(float alpha)
    {
        var white = new Color(1, 1, 1, alpha);
        if (background?.GetComponent<Image>() is { } b)
            b.Color = white;
        if (handle?.GetComponent<Image>() is { } h)
            h.Color = white;
    }
}
