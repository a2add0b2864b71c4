using System.Numerics;
using System.Runtime.CompilerServices;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Runtime;

namespace TeloVarin.Platform.UI;

/// <summary>
/// The interface of one engine: its canvases, the text measurer, the screen size, the pointer event
/// system and hit testing. Made on first use; it hooks the event pass into the input phase (after
/// sampling) and the layout pass into the late phase (after the late updates, before drawing).
/// </summary>
public sealed class UIContext
{
    /// <summary>Order of the event pass in the input phase.</summary>
    public const int EventOrder = 100;

    /// <summary>Order of the layout pass in the late phase.</summary>
    public const int LayoutOrder = 1000;

    private static readonly ConditionalWeakTable<Engine, UIContext> Contexts = new();

    private readonly List<Canvas> _canvases = new();
    private readonly CanvasLayoutPass _pass = new();
    private int _registrations;
    private int _layoutFrame;

    private UIContext(Engine engine)
    {
        Engine = engine;
        Input = InputSystem.Of(engine);
        Events = new EventSystem(this);
        engine.Hooks.Add(FramePhase.Input, Events.Process, EventOrder);
        engine.Hooks.Add(FramePhase.Late, LayoutNow, LayoutOrder);
    }

    public static UIContext Current => Of(Engine.Current);

    public static UIContext Of(Engine engine) => Contexts.GetValue(engine, static e => new UIContext(e));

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
    public bool Raycast(Vector2 screenPoint, out RaycastHit hit)
    {
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.IsWorldSpace)
                continue;
            var items = canvas.DrawList.Items;
            for (var i = items.Length - 1; i >= 0; i--)
            {
                if (Hits(items[i], screenPoint))
                {
                    hit = new RaycastHit(items[i].Graphic, canvas, i, screenPoint);
                    return true;
                }
            }
        }

        hit = default;
        return false;
    }

    /// <summary>Every element under a screen point that takes pointer hits, front to back; returns how many were added.</summary>
    public int RaycastAll(Vector2 screenPoint, List<RaycastHit> results)
    {
        var before = results.Count;
        for (var c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.IsWorldSpace)
                continue;
            var items = canvas.DrawList.Items;
            for (var i = items.Length - 1; i >= 0; i--)
            {
                if (Hits(items[i], screenPoint))
                    results.Add(new RaycastHit(items[i].Graphic, canvas, i, screenPoint));
            }
        }

        return results.Count - before;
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
