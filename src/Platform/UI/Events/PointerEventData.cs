using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The state of one pointer as the event system sees it, handed to every callback. Touches have
/// ids from 0; the mouse buttons are -1 (left), -2 (right) and -3 (middle). Positions are screen
/// pixels, origin bottom-left, y up.
/// </summary>
public sealed class PointerEventData
{
    public const int MouseLeft = -1;
    public const int MouseRight = -2;
    public const int MouseMiddle = -3;

    internal PointerEventData(int pointerId) => PointerId = pointerId;

    public int PointerId { get; }

    public bool IsTouch => PointerId >= 0;

    public MouseButton Button => PointerId switch
    {
        MouseRight => MouseButton.Right,
        MouseMiddle => MouseButton.Middle,
        _ => MouseButton.Left,
    };

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel this frame, in notches (y up scrolls up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top element under the pointer this frame.</summary>
    public RaycastHit CurrentRaycast { get; internal set; }

    /// <summary>The top element under the pointer when it was pressed.</summary>
    public RaycastHit PressRaycast { get; internal set; }

    /// <summary>The object that took the press (a down or click handler), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The element hit at the press, whether or not anything handled it.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The element the pointer is over (the deepest one entered).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>A drag begins only after the pointer moved the event system's threshold (a slider turns this off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal bool HasPosition { get; set; }

    public bool Dragging { get; internal set; }

    /// <summary>A release will count as a click (cleared when another object takes over the drag).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in a row on the same object (double click = 2).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>A handler may set this to stop the event at itself.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
