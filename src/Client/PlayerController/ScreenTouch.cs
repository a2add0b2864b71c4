using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Player;

/// <summary>
/// The look surface: a transparent area over the scene view. One finger's movement per frame is the
/// look input; two fingers give the pinch (change of distance) and twist (change of angle). Presses,
/// releases and clicks go on to the interface elements underneath.
/// </summary>
public sealed class ScreenTouch : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float TapSeconds = 0.25f;

    /// <summary>
    /// Pixels a finger must move from its press before it looks; below that the gesture stays a click for
    /// the elements underneath (0: every movement looks). The desktop sets it for mouse drags.
    /// </summary>
    public float dragThreshold;

    /// <summary>Whether <see cref="MouseLock"/> also locks and hides the cursor (off on the desktop, where it only switches look).</summary>
    public bool lockCursor = true;

    [NotCopied] public Vector2 inputAxis;
    [NotCopied] public float deltaDistance;
    [NotCopied] public float deltaRotation;
    [NotCopied] private List<PointerEventData> pointerDatas = new();
    [NotCopied] private float lastDistance;
    [NotCopied] private Vector2 lastRot;
    [NotCopied] private float isClick;
    [NotCopied] private bool mouseLock = true;
    [NotCopied] private PointerEventData? _looking;
    [NotCopied] private bool _lookStarted;
    [NotCopied] private readonly List<RaycastHit> _hits = new();

    /// <summary>Raised with the negated <see cref="DeltaDistance"/> whenever it is set.</summary>
    public event Action<float>? OnTwoPointerScale;

    public float Horizontal => inputAxis.X;

    public float Vertical => inputAxis.Y;

    public Vector2 Direction => inputAxis;

    public float DeltaDistance
    {
        get => deltaDistance;
        set
        {
            deltaDistance = value;
            OnTwoPointerScale?.Invoke(-value);
        }
    }

    public float DeltaRotation => deltaRotation;

    /// <summary>The fingers tracked, in press order.</summary>
    public IReadOnlyList<PointerEventData> PointerDatas => pointerDatas;

    /// <summary>Look input on (true) or off; with <see cref="lockCursor"/> also the cursor's lock and visibility.</summary>
    public bool MouseLock
    {
        get => lockCursor ? InputSystem.Of(Engine).CursorLock == CursorLockMode.Locked : mouseLock;
        set
        {
            if (lockCursor)
            {
                var input = InputSystem.Of(Engine);
                input.CursorLock = value ? CursorLockMode.Locked : CursorLockMode.None;
                input.CursorVisible = !value;
            }

            mouseLock = value;
            if (!value)
                inputAxis = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (pointerDatas.Count > 0)
            isClick += Engine.Time.Delta;
        if (pointerDatas.Count == 2)
        {
            var d = pointerDatas[0].Position - pointerDatas[1].Position;
            DeltaDistance = d.Length() - lastDistance;
            lastDistance = d.Length();
            deltaRotation = SignedAngle(lastRot, d);
            lastRot = d;
        }
        else if (pointerDatas.Count == 1)
        {
            inputAxis = Look(pointerDatas[0]);
        }

        if (!mouseLock)
            inputAxis = Vector2.Zero;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isClick = 0;
        if (ReferenceEquals(eventData, _looking))
            _looking = null;
        if (eventData.PointerId != PointerEventData.MouseLeft)
        {
            pointerDatas.Add(eventData);
            Reseed(resetAxis: true);
        }

        Forward(eventData, static (o, d) => UIEvents.SendPointerDown(o, d));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerEventData.MouseLeft)
        {
            pointerDatas.Remove(eventData);
            Reseed(resetAxis: pointerDatas.Count != 2);
        }

        Forward(eventData, static (o, d) => UIEvents.SendPointerUp(o, d));
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (isClick < TapSeconds)
            pointerDatas.Clear();
        // a drag that turned the view is no click for what lies underneath
        if (dragThreshold > 0 && ReferenceEquals(eventData, _looking) && _lookStarted)
            return;
        Forward(eventData, static (o, d) => UIEvents.SendPointerClick(o, d));
    }

    /// <summary>A finger's look this frame: its movement, once it has left the threshold around its press.</summary>
    private Vector2 Look(PointerEventData finger)
    {
        if (!ReferenceEquals(finger, _looking))
        {
            _looking = finger;
            _lookStarted = dragThreshold <= 0;
        }

        if (_lookStarted)
            return finger.Delta;
        var moved = finger.Position - finger.PressPosition;
        if (moved.Length() < dragThreshold)
            return Vector2.Zero;
        _lookStarted = true;
        return moved;
    }

    private void Reseed(bool resetAxis)
    {
        if (pointerDatas.Count == 2)
        {
            var d = pointerDatas[0].Position - pointerDatas[1].Position;
            lastDistance = d.Length();
            DeltaDistance = 0;
            deltaRotation = 0;
            lastRot = d;
            if (resetAxis)
                inputAxis = Vector2.Zero;
        }
        else if (pointerDatas.Count < 2)
        {
            lastDistance = 0;
            DeltaDistance = 0;
            deltaRotation = 0;
            inputAxis = Vector2.Zero;
        }
    }

    private void Forward(PointerEventData eventData, Func<SceneObject, PointerEventData, bool> send)
    {
        _hits.Clear();
        UIContext.Of(Engine).Events.RaycastAll(eventData, _hits);
        foreach (var hit in _hits)
        {
            var target = hit.SceneObject;
            if (target.IsAlive() && target.GetComponent<ScreenTouch>() is null)
                send(target, eventData);
        }
    }

    /// <summary>Counter-clockwise positive angle in degrees from a to b; 0 when either is zero.</summary>
    private static float SignedAngle(Vector2 a, Vector2 b)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f)
            return 0;
        return MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b)) * 180f / MathF.PI;
    }
}
