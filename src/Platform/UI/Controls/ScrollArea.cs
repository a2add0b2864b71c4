using System.Numerics;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

public enum ScrollMovement
{
    /// <summary>The content cannot be moved past its edges.</summary>
    Clamped,
    /// <summary>The content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>) moves under drags, with
/// inertia after release, and under the mouse wheel; it is kept inside the viewport when clamped. The
/// viewport should carry a <see cref="RectClip"/> and a graphic that takes hits (see docs/ui-toolkit.md).
/// </summary>
public class ScrollArea : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _dragStartContent;
    private Vector2 _dragStartLocal;
    private Vector2 _previousPosition;
    private Vector2 _lastNotified = new(float.NaN);

    public UIRect? Content { get; set; }

    /// <summary>The visible area; the scroll area's own rectangle when none is set.</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Clamped;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private UIRect ViewRect => Viewport ?? GetComponent<UIRect>()!;

    /// <summary>
    /// 0..1 per axis: x 0 shows the left edge, y 1 the top edge (0 where the content fits the view).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null)
                return Vector2.Zero;
            var view = ViewRect.Rect;
            var content = ContentBounds(Content.AnchoredPosition);
            var spareX = content.Width - view.Width;
            var spareY = content.Height - view.Height;
            var x = spareX > 0 ? (view.X - content.X) / spareX : 0;
            var y = spareY > 0 ? (view.Y - content.Y) / spareY : 0;
            return new Vector2(x, y);
        }

        set
        {
            if (Content is null)
                return;
            var view = ViewRect.Rect;
            var content = ContentBounds(Content.AnchoredPosition);
            var pos = Content.AnchoredPosition;
            var spareX = content.Width - view.Width;
            var spareY = content.Height - view.Height;
            if (spareX > 0)
                pos.X += (view.X - spareX * Math.Clamp(value.X, 0, 1)) - content.X;
            if (spareY > 0)
                pos.Y += (view.Y - spareY * Math.Clamp(value.Y, 0, 1)) - content.Y;
            SetContentPosition(pos);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || eventData.Button != Input.MouseButton.Left)
            return;
        _dragging = true;
        _dragStartContent = Content.AnchoredPosition;
        // from the press, so the content stays under the finger across the drag threshold
        _dragStartLocal = ViewRect.ScreenToLocal(eventData.PressPosition);
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null)
            return;
        var local = ViewRect.ScreenToLocal(eventData.Position);
        var delta = local - _dragStartLocal;
        if (!Horizontal)
            delta.X = 0;
        if (!Vertical)
            delta.Y = 0;
        SetContentPosition(_dragStartContent + delta);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null)
            return;
        var d = eventData.ScrollDelta;
        // one wheel drives a vertical-only list, and the horizontal axis of a horizontal-only one
        if (Vertical && !Horizontal && d.Y == 0)
            d.Y = d.X;
        if (Horizontal && !Vertical && d.X == 0)
            d.X = d.Y;
        var move = new Vector2(Horizontal ? -d.X : 0, Vertical ? -d.Y : 0) * ScrollSensitivity;
        _velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + move);
    }

    protected override void LateUpdate()
    {
        if (Content is null)
            return;
        var dt = Engine.Time.UnscaledDelta;
        var pos = Content.AnchoredPosition;
        if (_dragging && dt > 0)
        {
            var frameVelocity = (pos - _previousPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, frameVelocity, MathF.Min(1, dt * 10));
        }
        else if (!_dragging && _velocity != Vector2.Zero && dt > 0)
        {
            if (!Inertia)
            {
                _velocity = Vector2.Zero;
            }
            else
            {
                var target = pos + _velocity * dt;
                var placed = SetContentPosition(target);
                if (placed.X != target.X)
                    _velocity.X = 0;
                if (placed.Y != target.Y)
                    _velocity.Y = 0;
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (_velocity.Length() < 1)
                    _velocity = Vector2.Zero;
            }
        }

        _previousPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != _lastNotified)
        {
            var first = float.IsNaN(_lastNotified.X);
            _lastNotified = n;
            if (!first)
                OnValueChanged.Invoke(n);
        }
    }

    /// <summary>Moves the content, clamped when the movement is; returns where it ended up.</summary>
    private Vector2 SetContentPosition(Vector2 position)
    {
        if (Content is null)
            return position;
        if (!Horizontal)
            position.X = Content.AnchoredPosition.X;
        if (!Vertical)
            position.Y = Content.AnchoredPosition.Y;
        if (Movement == ScrollMovement.Clamped)
            position += ClampOffset(position);
        Content.AnchoredPosition = position;
        return position;
    }

    /// <summary>How far the content must move so that it covers the view (or sits at its top-left when smaller).</summary>
    private Vector2 ClampOffset(Vector2 position)
    {
        var view = ViewRect.Rect;
        var c = ContentBounds(position);
        float dx = 0, dy = 0;
        if (c.Width <= view.Width)
            dx = view.Left - c.Left;
        else if (c.Left > view.Left)
            dx = view.Left - c.Left;
        else if (c.Right < view.Right)
            dx = view.Right - c.Right;
        if (c.Height <= view.Height)
            dy = view.Top - c.Top;
        else if (c.Top < view.Top)
            dy = view.Top - c.Top;
        else if (c.Bottom > view.Bottom)
            dy = view.Bottom - c.Bottom;
        return new Vector2(dx, dy);
    }

    /// <summary>The content's rectangle in the viewport's local space for a given anchored position.</summary>
    private Rect ContentBounds(Vector2 anchoredPosition)
    {
        var c = Content!;
        var r = RectMath.Resolve(ViewRect.Rect, c.AnchorMin, c.AnchorMax, c.Pivot, anchoredPosition, c.SizeDelta);
        var ls = c.Transform.LocalScale;
        if (ls.X == 1 && ls.Y == 1)
            return r;
        var pivot = r.Position + r.Size * c.Pivot;
        var w = r.Width * MathF.Abs(ls.X);
        var h = r.Height * MathF.Abs(ls.Y);
        return new Rect(pivot.X - w * c.Pivot.X, pivot.Y - h * c.Pivot.Y, w, h);
    }
}
