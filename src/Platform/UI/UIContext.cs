using System.Numerics;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The interface of one engine: its canvases, the text measurer, the screen size, the pointer event
/// system and hit testing. Its event pass runs in the input phase (after sampling) and its layout pass
/// in the late phase (after the late updates, before drawing).
/// </summary>
public sealed class UIContext
{
    private readonly List<Canvas> _canvases = new();
    private readonly CanvasLayoutPass _pass = new();
    private int _registrations;
    private int _layoutFrame;

    internal UIContext(Engine engine)
    {
        Engine = engine;
        Input = InputSystem.Of(engine);
        Events = new EventSystem(this);
    }

    public static UIContext Current => Of(Engine.Current);

    public static UIContext Of(Engine engine) => engine.Get<UIContext>();

    public Engine Engine { get; }

    public InputState Input { get; }

    public EventSystem Events { get; }

    /// <summary>Widths of characters; the Desktop backend sets the real font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = HeadlessTextMeasurer.Instance;

    /// <summary>Window size in pixels. Taken from the input source every frame when one is attached.</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Enabled root canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Lays every canvas out and rebuilds the draw lists (runs by itself once per frame).</summary>
    public void LayoutNow()
    {
        SortCanvases();
        _layoutFrame++;
        foreach (var canvas in _canvases)
        {
            // a canvas inside another one is laid out and drawn as part of it
            if (canvas.IsActiveAndEnabled && canvas.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
                _pass.Run(canvas, ScreenSize, TextMeasurer, _layoutFrame);
            else
                canvas.DrawList.Clear();
        }
    }

    /// <summary>The front-most element under a screen point that takes pointer hits.</summary>
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit) => Cast(screenPoint, null, out hit) > 0;

    /// <summary>Every element under a screen point that takes pointer hits, front to back; returns how many were added.</summary>
    public int RaycastAll(Vector2 screenPoint, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Cast(screenPoint, results, out _);
    }

    /// <summary>Walks the elements front to back; stops at the first hit unless <paramref name="all"/> collects them.</summary>
    private int Cast(Vector2 screenPoint, List<RaycastHit>? all, out RaycastHit first)
    {
        first = default;
        var count = 0;
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.IsWorldSpace)
                continue;
            var items = canvas.DrawList.Items;
            for (var i = items.Length - 1; i >= 0; i--)
            {
                if (!Hits(items[i], screenPoint))
                    continue;
                var hit = new RaycastHit(items[i].Graphic, canvas, i, screenPoint);
                if (all is null)
                {
                    first = hit;
                    return 1;
                }

                all.Add(hit);
                count++;
            }
        }

        return count;
    }

    /// <summary>Whether an interface element takes the pointer at this point (the world then ignores it).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint, out _);

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.RegistrationOrder = ++_registrations;
        _canvases.Add(canvas);
        SortCanvases();
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private static bool Hits(in UIDrawItem item, Vector2 p)
    {
        var g = item.Graphic;
        if (!g.RaycastTarget || !item.BlocksRaycasts || !g.IsActiveAndEnabled)
            return false;
        if (item.HasClip && !item.Clip.Contains(p))
            return false;
        if (!item.ScreenRect.Contains(p))
            return false;
        var s = item.ScreenScale;
        if (s.X == 0 || s.Y == 0)
            return false;
        return g.IsRaycastLocationValid((p - item.ScreenOrigin) / s);
    }

    private void SortCanvases()
    {
        // insertion sort: stable, and the list is nearly always sorted already
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
}
