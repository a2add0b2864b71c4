using System.Text;
using TeloVarin.Platform.Input;

namespace TeloVarin.Platform.UI;

/// <summary>
/// A single-line text entry. Tapping it gives it the keyboard; typed text (input-method results come
/// whole) is checked character by character against <see cref="ContentType"/> and cut at
/// <see cref="CharacterLimit"/>. Caret and selection move with the arrows, Home and End (Shift extends
/// the selection); Backspace, Delete, Ctrl+A/C/X/V work as usual. Enter, Escape or a tap elsewhere ends
/// the edit. <see cref="OnValueChanged"/> follows every change, <see cref="OnEndEdit"/> the end of an edit.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string _text = string.Empty;
    private ContentType _contentType;
    private int _limit;
    private float _focusTime;
    private int _focusFrame = -1;
    private float _scroll;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Shows the text (or asterisks); rich text is switched off on it.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetTextInternal(Clean(_text), notify: true);
        }
    }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            SetTextInternal(Clean(_text), notify: true);
        }
    }

    public bool ReadOnly { get; set; }

    /// <summary>Select the whole text when the field gets the keyboard.</summary>
    public bool SelectAllOnFocus { get; set; } = true;

    public bool IsFocused { get; private set; }

    /// <summary>Caret index (0..length); the selection runs between the anchor and the caret.</summary>
    public int CaretPosition { get; private set; }

    public int SelectionAnchor { get; private set; }

    public int SelectionStart => Math.Min(CaretPosition, SelectionAnchor);

    public int SelectionEnd => Math.Max(CaretPosition, SelectionAnchor);

    public bool HasSelection => CaretPosition != SelectionAnchor;

    /// <summary>Whether the caret is drawn this frame (it blinks twice a second while focused).</summary>
    public bool CaretVisible => IsFocused && !HasSelection && ((Engine.Time.UnscaledElapsed - _focusTime) % 1f) < 0.5f;

    /// <summary>The text; setting it cleans it by the content type and limit and raises the change.</summary>
    public string Text
    {
        get => _text;
        set => SetTextInternal(Clean(value ?? string.Empty), notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetTextInternal(Clean(value ?? string.Empty), notify: false);

    /// <summary>Gives the field the keyboard (as a tap would).</summary>
    public void Activate() => UIContext.Of(Engine).Events.SetSelected(SceneObject);

    /// <summary>Ends the edit (as Enter would).</summary>
    public void Deactivate()
    {
        var events = UIContext.Of(Engine).Events;
        if (ReferenceEquals(events.Selected, SceneObject))
            events.SetSelected(null);
    }

    public void OnSelect(PointerEventData? eventData)
    {
        if (!IsInteractable())
            return;
        IsFocused = true;
        _focusTime = Engine.Time.UnscaledElapsed;
        _focusFrame = Engine.Time.FrameCount;
        if (SelectAllOnFocus)
            SetSelection(0, _text.Length);
        else
            SetSelection(_text.Length, _text.Length);
    }

    public void OnDeselect(PointerEventData? eventData)
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        SetSelection(CaretPosition, CaretPosition);
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // a tap on a field that already had the keyboard moves the caret to the tap
        if (!IsFocused || eventData.ClickCount > 1 && SelectAllOnFocus)
            return;
        if (!WasFocusedBeforePress)
            return;
        var index = CaretIndexAt(eventData);
        SetSelection(index, index);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // the press that gave the field the keyboard selected it just before this call
        WasFocusedBeforePress = IsFocused && _focusFrame != Engine.Time.FrameCount;
        base.OnPointerDown(eventData);
    }

    private bool WasFocusedBeforePress { get; set; }

    public void OnUpdateSelected()
    {
        if (!IsFocused || !IsActiveAndEnabled)
            return;
        var input = UIContext.Of(Engine).Input;
        var shift = input.Shift;
        var ctrl = input.Control;
        if (input.GetKeyDown(Key.Escape))
        {
            // the press ends the edit and nothing else: no menu closes, no exit question
            input.UseKeyDown(Key.Escape);
            Deactivate();
            return;
        }

        if (input.GetKeyDown(Key.Enter))
        {
            Deactivate();
            return;
        }

        if (ctrl && input.GetKeyDown(Key.A))
            SetSelection(0, _text.Length);
        if (ctrl && input.GetKeyDown(Key.C) && HasSelection && _contentType != ContentType.Password)
            input.Clipboard.SetText(_text[SelectionStart..SelectionEnd]);
        if (ctrl && input.GetKeyDown(Key.X) && HasSelection && _contentType != ContentType.Password && !ReadOnly)
        {
            input.Clipboard.SetText(_text[SelectionStart..SelectionEnd]);
            ReplaceSelection(string.Empty);
        }

        if (ctrl && input.GetKeyDown(Key.V) && !ReadOnly)
            Insert(input.Clipboard.GetText());

        if (input.GetKeyRepeated(Key.Backspace) && !ReadOnly)
            Backspace();
        if (input.GetKeyRepeated(Key.Delete) && !ReadOnly)
            DeleteForward();
        if (input.GetKeyRepeated(Key.Left))
            MoveCaret(HasSelection && !shift ? SelectionStart : CaretPosition - 1, shift);
        if (input.GetKeyRepeated(Key.Right))
            MoveCaret(HasSelection && !shift ? SelectionEnd : CaretPosition + 1, shift);
        if (input.GetKeyDown(Key.Home))
            MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End))
            MoveCaret(_text.Length, shift);

        if (!ctrl && input.TextTyped.Length > 0 && !ReadOnly)
            Insert(input.TextTyped);
    }

    /// <summary>Types <paramref name="typed"/> at the caret, replacing the selection.</summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed))
            return;
        var start = SelectionStart;
        var end = SelectionEnd;
        var current = _text.Remove(start, end - start);
        var sb = new StringBuilder(current, 0, start, current.Length + typed.Length);
        var pos = start;
        foreach (var ch in typed)
        {
            if (_limit > 0 && sb.Length + (current.Length - start) >= _limit)
                break;
            var probe = sb.ToString() + current[start..];
            var c = InputValidation.Validate(_contentType, probe, pos, ch);
            if (c == '\0')
                continue;
            sb.Append(c);
            pos++;
        }

        if (pos == start && end == start)
            return;
        sb.Append(current, start, current.Length - start);
        SetTextInternal(sb.ToString(), notify: true, caret: pos);
    }

    protected override void Awake()
    {
        if (TextComponent is not null)
            TextComponent.RichText = false;
        ShowText();
    }

    protected override void OnDisable()
    {
        Deactivate();
        base.OnDisable();
    }

    /// <summary>How far the text is shifted left so the caret stays inside the field.</summary>
    public float TextScroll => _scroll;

    protected override void LateUpdate()
    {
        base.LateUpdate();
        KeepCaretInView();
    }

    private void KeepCaretInView()
    {
        if (TextComponent is null)
            return;
        var rect = TextComponent.RectTransform;
        if (rect.Canvas is null)
            return;
        TextComponent.Rebuild();
        var width = rect.Rect.Width;
        var layout = TextComponent.Layout;
        var caret = EdgeX(layout, CaretPosition) - rect.Rect.X;
        var end = layout.Glyphs.Count > 0 ? layout.Glyphs[^1].Rect.Right - rect.Rect.X : 0;
        var scroll = _scroll;
        if (end <= width)
            scroll = 0;
        else if (caret - scroll > width)
            scroll = caret - width;
        else if (caret < scroll)
            scroll = caret;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, end - width));
        if (scroll == _scroll)
            return;
        rect.AnchoredPosition += new System.Numerics.Vector2(_scroll - scroll, 0);
        _scroll = scroll;
    }

    private void Backspace()
    {
        if (HasSelection)
            ReplaceSelection(string.Empty);
        else if (CaretPosition > 0)
        {
            var n = CaretPosition >= 2 && char.IsSurrogatePair(_text[CaretPosition - 2], _text[CaretPosition - 1]) ? 2 : 1;
            SetTextInternal(_text.Remove(CaretPosition - n, n), notify: true, caret: CaretPosition - n);
        }
    }

    private void DeleteForward()
    {
        if (HasSelection)
            ReplaceSelection(string.Empty);
        else if (CaretPosition < _text.Length)
        {
            var n = CaretPosition + 1 < _text.Length && char.IsSurrogatePair(_text[CaretPosition], _text[CaretPosition + 1]) ? 2 : 1;
            SetTextInternal(_text.Remove(CaretPosition, n), notify: true, caret: CaretPosition);
        }
    }

    private void ReplaceSelection(string with)
    {
        var start = SelectionStart;
        SetTextInternal(_text.Remove(start, SelectionEnd - start).Insert(start, with), notify: true, caret: start + with.Length);
    }

    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        SetSelection(extend ? SelectionAnchor : to, to);
    }

    private void SetSelection(int anchor, int caret)
    {
        SelectionAnchor = Math.Clamp(anchor, 0, _text.Length);
        CaretPosition = Math.Clamp(caret, 0, _text.Length);
    }

    private string Clean(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
        {
            if (_limit > 0 && sb.Length >= _limit)
                break;
            var c = InputValidation.Validate(_contentType, sb.ToString(), sb.Length, ch);
            if (c != '\0')
                sb.Append(c);
        }

        return sb.ToString();
    }

    private void SetTextInternal(string value, bool notify, int? caret = null)
    {
        var changed = value != _text;
        _text = value;
        var c = caret ?? Math.Min(CaretPosition, _text.Length);
        SetSelection(c, c);
        ShowText();
        if (changed && notify)
            OnValueChanged.Invoke(_text);
    }

    private void ShowText()
    {
        if (TextComponent is not null)
            TextComponent.Text = _contentType == ContentType.Password ? new string('*', _text.Length) : _text;
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>The caret bar in the text component's local space (2 units wide, one line high).</summary>
    public Rect CaretRect()
    {
        if (TextComponent is null)
            return default;
        var layout = TextComponent.Layout;
        var x = EdgeX(layout, CaretPosition);
        var line = layout.Lines.Count > 0 ? layout.Lines[0] : default;
        var height = line.Height > 0 ? line.Height : TextComponent.FontSize;
        var top = layout.Lines.Count > 0 ? line.Top : TextComponent.RectTransform.Rect.Top;
        return new Rect(x - 1, top - height, 2, height);
    }

    /// <summary>The highlighted part of the text in the text component's local space, or an empty rect.</summary>
    public Rect SelectionRect()
    {
        if (TextComponent is null || !HasSelection)
            return default;
        var caret = CaretRect();
        var layout = TextComponent.Layout;
        var x0 = EdgeX(layout, SelectionStart);
        var x1 = EdgeX(layout, SelectionEnd);
        return new Rect(x0, caret.Y, x1 - x0, caret.Height);
    }

    private float EdgeX(TextLayout layout, int index)
    {
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0)
            return TextComponent!.RectTransform.Rect.X;
        var g = layout.GlyphOfSource(index);
        return g >= 0 ? glyphs[g].Rect.X : glyphs[^1].Rect.Right;
    }

    private int CaretIndexAt(PointerEventData eventData)
    {
        if (TextComponent is null)
            return _text.Length;
        var layout = TextComponent.Layout;
        var local = TextComponent.RectTransform.ScreenToLocal(eventData.Position);
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (local.X < g.Rect.X + g.Rect.Width / 2)
                return Math.Min(g.SourceIndex, _text.Length);
        }

        return _text.Length;
    }
}
