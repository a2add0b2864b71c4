/*
 * Turns pointer positions and assigned numbers into a bounded value and lays out a fill and a
 * handle to match. A press or drag is converted to a 0..1 fraction of the track, then to a value
 * between the limits. Pointer input, direct assignment and changes to the limits or rounding all
 * end in Set, which clamps, stores, redraws and then notifies listeners if the value differs.
 */
using System.Numerics;

namespace TeloVarin.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value in [<see cref="MinValue"/>, <see cref="MaxValue"/>] set by pressing or dragging along the
/// slider; the fill rectangle's anchors and the handle follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _wholeNumbers;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>The rectangle the pointer is measured against; the slider's own when none is set.</summary>
    public UIRect? TrackRect { get; set; }

    /// <summary>
    /// Changing a limit re-clamps the stored value and can raise the event. From limits 0 and 1
    /// with value 0, setting the minimum to 5 gives 1 (range 1..5), and then setting the maximum to
    /// 10 gives 5.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they give 0. Limits may run downwards: from 10 to
        // 0, a value of 7.5 gives 0.25.
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == Input.MouseButton.Left && IsInteractable())
            FollowPointer(eventData);
    }

    /// <summary>
    /// The event system turns the threshold on before this call at each press, so clearing it here
    /// lets the drag start with the first movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == Input.MouseButton.Left && IsActiveAndEnabled && IsInteractable())
            FollowPointer(eventData);
    }

    private void FollowPointer(PointerEventData eventData)
    {
        var track = TrackRect ?? GetComponent<UIRect>();
        if (track is null)
            return;
        var local = track.ScreenToLocal(eventData.Position);
        var r = track.Rect;
        // With a left edge at -50 and width 200, a local X of 0 gives 0.25, or 0.75 right to left.
        // Positions beyond the track are clamped by NormalizedValue.
        var t = Direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (local.X - r.X) / r.Width : 0,
            SliderDirection.RightToLeft => r.Width > 0 ? 1 - (local.X - r.X) / r.Width : 0,
            SliderDirection.BottomToTop => r.Height > 0 ? (local.Y - r.Y) / r.Height : 0,
            _ => r.Height > 0 ? 1 - (local.Y - r.Y) / r.Height : 0,
        };
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
            v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, since a new limit shifts its fraction. Listeners come
        // last and see the new value and layout.
        UpdateVisuals();
        if (changed && notify)
            OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is not null)
        {
            // At n = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            var (min, max) = reversed ? (1 - n, 1f) : (0f, n);
            FillRect.AnchorMin = vertical ? new Vector2(0, min) : new Vector2(min, 0);
            FillRect.AnchorMax = vertical ? new Vector2(1, max) : new Vector2(max, 1);
        }

        if (HandleRect is not null)
        {
            var at = reversed ? 1 - n : n;
            HandleRect.AnchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            HandleRect.AnchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }
}
