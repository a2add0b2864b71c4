using System.Numerics;

namespace TeloVarin.Platform.Input;

/// <summary>
/// What the input did this frame: keys and buttons held, pressed and released, touches with phases,
/// wheel, typed text, cursor lock. <see cref="Sample"/> runs once at the start of each frame.
/// Screen positions: pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private readonly InputSample _sample = new();
    private readonly bool[] _keysNow = new bool[KeyInfo.Count];
    private readonly bool[] _keysBefore = new bool[KeyInfo.Count];
    private readonly double[] _keyDownTime = new double[KeyInfo.Count];
    private readonly bool[] _keyRepeat = new bool[KeyInfo.Count];
    private readonly bool[] _keyUsed = new bool[KeyInfo.Count];
    private readonly bool[] _buttonsNow = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Touch> _previousTouches = new();
    private readonly HashSet<int> _seen = new();
    private IInputSource? _source;
    private CursorLockMode _lock;
    private bool _cursorVisible = true;
    private bool _cursorDirty = true;

    public InputState(IInputSource? source = null) => _source = source;

    /// <summary>The source sampled each frame; none means no input at all (a headless server, say).</summary>
    public IInputSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _cursorDirty = true;
        }
    }

    /// <summary>The clipboard pasted from and copied to by text fields.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public bool MousePresent { get; private set; }

    /// <summary>Wheel this frame in notches; y positive scrolls up (content moves down).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Text typed this frame (empty when none); input-method results arrive whole.</summary>
    public string TextTyped { get; private set; } = string.Empty;

    public bool Focused { get; private set; } = true;

    public Vector2 ScreenSize { get; private set; } = new(1920, 1080);

    /// <summary>Touches down or released this frame, in press order.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed => GetKeyDown(Key.Escape);

    public CursorLockMode CursorLock
    {
        get => _lock;
        set
        {
            if (_lock == value)
                return;
            _lock = value;
            _cursorDirty = true;
            ApplyCursorIfChanged();
        }
    }

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value)
                return;
            _cursorVisible = value;
            _cursorDirty = true;
            ApplyCursorIfChanged();
        }
    }

    /// <summary>
    /// The pointer shape asked for this frame. It falls back to the arrow at each frame's start, so a control
    /// wanting the hand asks every frame it is hovered and two controls never undo each other's request.
    /// </summary>
    public CursorShape CursorShape { get; private set; }

    public void RequestCursor(CursorShape shape) => CursorShape = shape;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _keysNow[(int)key];

    public bool GetKeyDown(Key key) => _keysNow[(int)key] && !_keysBefore[(int)key] && !_keyUsed[(int)key];

    /// <summary>
    /// Marks this frame's press of the key as handled: <see cref="GetKeyDown"/> reads false for it until the
    /// next frame, so one press (Escape ending a text edit, say) reaches one handler only.
    /// </summary>
    public void UseKeyDown(Key key) => _keyUsed[(int)key] = true;

    public bool GetKeyUp(Key key) => !_keysNow[(int)key] && _keysBefore[(int)key];

    /// <summary>Down this frame, or held long enough to repeat (after <see cref="RepeatDelay"/>, every <see cref="RepeatInterval"/>).</summary>
    public bool GetKeyRepeated(Key key) => GetKeyDown(key) || _keyRepeat[(int)key];

    public double RepeatDelay { get; set; } = 0.5;

    public double RepeatInterval { get; set; } = 0.05;

    public bool GetMouseButton(MouseButton button) => _buttonsNow[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttonsNow[(int)button] && !_buttonsBefore[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !_buttonsNow[(int)button] && _buttonsBefore[(int)button];

    /// <summary>Either shift key is held.</summary>
    public bool Shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Either control key is held.</summary>
    public bool Control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Reads the source and works out this frame's presses, releases and touch phases.</summary>
    public void Sample(double time)
    {
        ApplyCursorIfChanged();
        CursorShape = CursorShape.Arrow;
        Array.Copy(_keysNow, _keysBefore, _keysNow.Length);
        Array.Copy(_buttonsNow, _buttonsBefore, _buttonsNow.Length);
        Array.Clear(_keyUsed);
        _sample.ClearFrameEvents();
        _source?.Poll(_sample);

        var focused = _sample.Focused;
        for (var k = 0; k < KeyInfo.Count; k++)
        {
            _keysNow[k] = focused && _sample.IsKeyHeld((Key)k);
            _keyRepeat[k] = false;
            if (_keysNow[k] && !_keysBefore[k])
            {
                _keyDownTime[k] = time + RepeatDelay;
            }
            else if (_keysNow[k] && time >= _keyDownTime[k])
            {
                _keyRepeat[k] = true;
                _keyDownTime[k] = Math.Max(_keyDownTime[k] + RepeatInterval, time - RepeatInterval);
            }
        }
        _buttonsNow[0] = focused && _sample.LeftButton;
        _buttonsNow[1] = focused && _sample.RightButton;
        _buttonsNow[2] = focused && _sample.MiddleButton;

        MousePresent = _sample.MousePresent;
        MouseDelta = _lock == CursorLockMode.Locked ? _sample.MouseDelta : _sample.MousePosition - MousePosition;
        MousePosition = _sample.MousePosition;
        ScrollDelta = focused ? _sample.Wheel : Vector2.Zero;
        TextTyped = focused && _sample.Text.Length > 0 ? _sample.Text.ToString() : string.Empty;
        ScreenSize = _sample.ScreenSize;
        Focused = focused;
        UpdateTouches(time, focused);
    }

    private void UpdateTouches(double time, bool focused)
    {
        _previousTouches.Clear();
        foreach (var t in _touches)
        {
            if (t.Phase is not (PointerPhase.Ended or PointerPhase.Canceled))
                _previousTouches[t.Id] = t;
        }

        _touches.Clear();
        _seen.Clear();
        if (focused)
        {
            foreach (var s in _sample.Touches)
            {
                if (!_seen.Add(s.Id))
                    continue;
                if (_previousTouches.TryGetValue(s.Id, out var before))
                {
                    var delta = s.Position - before.Position;
                    var phase = delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
                    _touches.Add(new Touch(s.Id, s.Position, delta, phase, before.StartTime));
                }
                else
                {
                    _touches.Add(new Touch(s.Id, s.Position, Vector2.Zero, PointerPhase.Began, time));
                }
            }
        }

        foreach (var (id, before) in _previousTouches)
        {
            if (_seen.Contains(id))
                continue;
            var phase = focused ? PointerPhase.Ended : PointerPhase.Canceled;
            _touches.Add(before with { Delta = Vector2.Zero, Phase = phase });
        }
    }

    private void ApplyCursorIfChanged()
    {
        if (!_cursorDirty || _source is null)
            return;
        _cursorDirty = false;
        _source.ApplyCursor(_lock, _cursorVisible);
    }
}
