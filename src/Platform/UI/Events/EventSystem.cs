using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;

namespace TeloVarin.Platform.UI;

/// <summary>
/// Turns the frame's pointers into interface events: enter and exit, down, up, click, begin drag,
/// drag, end drag and scroll, each sent to the nearest handler above the front-most element under the
/// pointer. Touches (ids from 0) and the mouse buttons (-1 left, -2 right, -3 middle) are tracked
/// separately, so several pointers act at once. Runs in the input phase, right after sampling.
/// </summary>
public sealed class EventSystem
{
    private readonly UIContext _context;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _ended = new();
    private SceneObject? _selected;
    private bool _selecting;

    internal EventSystem(UIContext context) => _context = context;

    /// <summary>Screen pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between clicks that count as one multi-click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>Pointer events are sent (off: the interface ignores pointers).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The element with keyboard focus, if any.</summary>
    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>A text field has the keyboard: typed keys are text, not game controls.</summary>
    public bool TextInputFocused => Selected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The state of a pointer seen this or an earlier frame, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the pointer with this id is over an element that takes hits (for the world's input).</summary>
    public bool IsPointerOverUI(int pointerId = PointerEventData.MouseLeft) =>
        _pointers.TryGetValue(pointerId, out var p) && p.CurrentRaycast.IsValid;

    /// <summary>Every element under the pointer's position, front to back (for passing events on).</summary>
    public int RaycastAll(PointerEventData data, List<RaycastHit> results) => _context.RaycastAll(data.Position, results);

    public void SetSelected(SceneObject? target, PointerEventData? data = null)
    {
        if (_selecting || ReferenceEquals(Selected, target))
            return;
        _selecting = true;
        try
        {
            var old = Selected;
            _selected = target;
            if (old is not null)
                ForEach<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (target is not null)
                ForEach<ISelectHandler>(target, h => h.OnSelect(data));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>One frame's pointer pass; the input phase runs it, tools and benchmarks may call it directly.</summary>
    public void Process()
    {
        var input = _context.Input;
        if (input.Source is not null)
            _context.ScreenSize = input.ScreenSize;
        if (Enabled)
        {
            if (input.MousePresent)
                ProcessMouse(input);
            else if (_pointers.TryGetValue(PointerEventData.MouseLeft, out var gone))
                MouseGone(gone);
            ProcessTouches(input);
        }

        if (Selected is { } selected)
            UpdateSelected(selected, _context.Input);
    }

    /// <summary>Moves the keyboard to the next (or, backwards, the previous) text field of the form, wrapping round.</summary>
    public bool MoveFocus(FormGroup form, SceneObject from, bool backwards)
    {
        var fields = form.Fields();
        if (fields.Count == 0)
            return false;
        var at = -1;
        for (var i = 0; i < fields.Count; i++)
        {
            if (ReferenceEquals(fields[i].SceneObject, from))
                at = i;
        }

        var next = at < 0 ? (backwards ? fields.Count - 1 : 0) : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        SetSelected(fields[next].SceneObject);
        return true;
    }

    private void UpdateSelected(SceneObject selected, InputState input)
    {
        var form = selected.GetComponentInParent<FormGroup>() is { IsActiveAndEnabled: true } f ? f : null;
        if (form is not null && input.GetKeyDown(Key.Tab))
        {
            input.UseKeyDown(Key.Tab);
            MoveFocus(form, selected, input.Shift);
            return;
        }

        // Enter ends the edit (the field sees it first), then presses the form's default button.
        var submit = form is not null && input.GetKeyDown(Key.Enter) && selected.GetComponent<InputField>() is { IsFocused: true };
        ForEach<IUpdateSelectedHandler>(selected, static h => h.OnUpdateSelected());
        if (submit)
        {
            input.UseKeyDown(Key.Enter);
            form!.Submit();
        }
    }

    private void ProcessMouse(InputState input)
    {
        var left = Pointer(PointerEventData.MouseLeft);
        Move(left, input.MousePosition);
        Hover(left);
        Buttons(left, input.GetMouseButtonDown(MouseButton.Left), input.GetMouseButtonUp(MouseButton.Left), input.GetMouseButton(MouseButton.Left), input.Focused);

        var wheel = input.ScrollDelta;
        left.ScrollDelta = wheel;
        if (wheel != Vector2.Zero && left.CurrentRaycast.IsValid)
            UIEvents.ExecuteUpwards<IScrollHandler>(left.CurrentRaycast.SceneObject, left, static (h, d) => h.OnScroll(d));

        OtherButton(PointerEventData.MouseRight, MouseButton.Right, input, left);
        OtherButton(PointerEventData.MouseMiddle, MouseButton.Middle, input, left);
    }

    private void OtherButton(int id, MouseButton button, InputState input, PointerEventData left)
    {
        var down = input.GetMouseButtonDown(button);
        var up = input.GetMouseButtonUp(button);
        var held = input.GetMouseButton(button);
        if (!down && !up && !held && !_pointers.ContainsKey(id))
            return;
        var p = Pointer(id);
        Move(p, input.MousePosition);
        p.CurrentRaycast = left.CurrentRaycast;
        Buttons(p, down, up, held, input.Focused);
    }

    private void ProcessTouches(InputState input)
    {
        _ended.Clear();
        foreach (var touch in input.Touches)
        {
            var p = Pointer(touch.Id);
            Move(p, touch.Position);
            switch (touch.Phase)
            {
                case PointerPhase.Began:
                    Hover(p);
                    Press(p);
                    break;
                case PointerPhase.Moved:
                case PointerPhase.Stationary:
                    Hover(p);
                    Drag(p);
                    break;
                default:
                    Drag(p);
                    Release(p, touch.Phase == PointerPhase.Ended);
                    Exit(p);
                    _ended.Add(touch.Id);
                    break;
            }
        }

        foreach (var id in _ended)
            _pointers.Remove(id);
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(id);
            _pointers[id] = p;
        }

        return p;
    }

    private void Move(PointerEventData p, Vector2 position)
    {
        p.Delta = p.HasPosition ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.HasPosition = true;
        p.Used = false;
        p.CurrentRaycast = _context.Raycast(position, out var hit) ? hit : default;
    }

    private void Buttons(PointerEventData p, bool down, bool up, bool held, bool focused)
    {
        if (down)
            Press(p);
        if (p.IsPressed && (held || up))
            Drag(p);
        // a button let go because the window lost focus is no click
        if (up && p.IsPressed)
            Release(p, click: focused);
    }

    /// <summary>The mouse left the window: its press ends without a click and it is over nothing.</summary>
    private void MouseGone(PointerEventData p)
    {
        Release(p, click: false);
        Exit(p);
        p.CurrentRaycast = default;
    }

    private void Press(PointerEventData p)
    {
        var hitObject = p.CurrentRaycast.IsValid ? p.CurrentRaycast.SceneObject : null;
        p.IsPressed = true;
        p.PressPosition = p.Position;
        p.PressRaycast = p.CurrentRaycast;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.EligibleForClick = true;
        p.RawPointerPress = hitObject;

        SetSelected(UIEvents.FindHandler<ISelectHandler>(hitObject), p);

        var pressed = UIEvents.ExecuteUpwards<IPointerDownHandler>(hitObject, p, static (h, d) => h.OnPointerDown(d))
            ?? UIEvents.FindHandler<IPointerClickHandler>(hitObject);
        var now = _context.Engine.Time.UnscaledElapsed;
        if (pressed is not null && ReferenceEquals(pressed, p.PointerPress) && now - p.ClickTime < MultiClickTime)
            p.ClickCount++;
        else
            p.ClickCount = 1;
        p.PointerPress = pressed;
        p.PointerDrag = UIEvents.FindHandler<IDragHandler>(hitObject);
        p.UseDragThreshold = true;
        if (p.PointerDrag is not null)
            UIEvents.Execute<IInitializePotentialDragHandler>(p.PointerDrag, p, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData p)
    {
        if (!p.IsPressed || p.PointerDrag is null)
            return;
        if (!p.Dragging && (!p.UseDragThreshold || Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold) && p.Position != p.PressPosition)
        {
            UIEvents.Execute<IBeginDragHandler>(p.PointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.Dragging = true;
            if (!ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                // another object takes over the gesture: the pressed one is released without a click
                UIEvents.Execute<IPointerUpHandler>(p.PointerPress, p, static (h, d) => h.OnPointerUp(d));
                p.EligibleForClick = false;
                p.PointerPress = null;
            }
        }

        if (p.Dragging && p.Delta != Vector2.Zero)
            UIEvents.Execute<IDragHandler>(p.PointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    private void Release(PointerEventData p, bool click)
    {
        if (!p.IsPressed)
            return;
        var pressed = p.PointerPress;
        UIEvents.Execute<IPointerUpHandler>(pressed, p, static (h, d) => h.OnPointerUp(d));
        var under = p.CurrentRaycast.IsValid ? p.CurrentRaycast.SceneObject : null;
        var clickTarget = UIEvents.FindHandler<IPointerClickHandler>(under);
        if (click && pressed is not null && p.EligibleForClick && ReferenceEquals(pressed, clickTarget))
        {
            p.ClickTime = _context.Engine.Time.UnscaledElapsed;
            UIEvents.Execute<IPointerClickHandler>(pressed, p, static (h, d) => h.OnPointerClick(d));
        }

        if (p.Dragging && p.PointerDrag is not null)
            UIEvents.Execute<IEndDragHandler>(p.PointerDrag, p, static (h, d) => h.OnEndDrag(d));

        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerDrag = null;
        p.RawPointerPress = null;
        if (!click)
            p.PointerPress = null;
    }

    /// <summary>Exit events for objects no longer under the pointer, enter events for those newly under it.</summary>
    private void Hover(PointerEventData p)
    {
        var target = p.CurrentRaycast.IsValid ? p.CurrentRaycast.SceneObject : null;
        var old = p.PointerEnter;
        if (ReferenceEquals(old, target))
            return;
        for (var t = old?.Transform; t is not null; t = t.Parent)
        {
            if (target is not null && target.Transform.IsChildOf(t))
                break;
            UIEvents.Execute<IPointerExitHandler>(t.SceneObject, p, static (h, d) => h.OnPointerExit(d));
        }

        p.PointerEnter = target;
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            if (old is not null && !old.IsDestroyed && old.Transform.IsChildOf(t))
                break;
            UIEvents.Execute<IPointerEnterHandler>(t.SceneObject, p, static (h, d) => h.OnPointerEnter(d));
        }
    }

    private void Exit(PointerEventData p)
    {
        for (var t = p.PointerEnter?.Transform; t is not null; t = t.Parent)
            UIEvents.Execute<IPointerExitHandler>(t.SceneObject, p, static (h, d) => h.OnPointerExit(d));
        p.PointerEnter = null;
    }

    private static void ForEach<T>(SceneObject target, Action<T> call)
        where T : class
    {
        foreach (var c in target.GetComponents<T>())
        {
            if (c is not Behaviour b || b.IsActiveAndEnabled)
                call(c);
        }
    }
}
