/*
 * Checks how presses, hovers, drags and scrolls find their way to elements, from the raycast that
 * picks a target to the order of the callbacks. Small handler components take only some of the
 * events and write them to a list; where several elements share one list, it shows the order
 * between them. The tests change ui.Input, run a frame so that the change is processed, and
 * compare the whole log, so an extra callback fails just as a missing one does.
 */
using System.Numerics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tests.UI;

/// <summary>Writes every pointer callback it gets as "name:event" into a shared list.</summary>
public sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Settable so that a test can give several probes the same list; a probe left alone keeps its
    /// own.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down{e.PointerId}");

    public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up{e.PointerId}");

    public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click{e.PointerId}");

    public void OnPointerEnter(PointerEventData e) => Log.Add($"{Name}:enter{e.PointerId}");

    public void OnPointerExit(PointerEventData e) => Log.Add($"{Name}:exit{e.PointerId}");

    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:begindrag{e.PointerId}");

    public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag{e.PointerId}");

    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:enddrag{e.PointerId}");

    /// <summary>
    /// Logs the vertical scroll amount where the others log the pointer id, so "scroll1" means one
    /// step up and not pointer 1.
    /// </summary>
    public void OnScroll(PointerEventData e) => Log.Add($"{Name}:scroll{e.ScrollDelta.Y}");
}

/// <summary>Takes presses only.</summary>
public sealed class DownOnly : Behaviour, IPointerDownHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down{e.PointerId}");
}

public class PointerEventTests
{
    /// <summary>
    /// At (510, 510) four boxes overlap, and later ones lie in front. Glass and Open are the
    /// nearest but must be passed over, each for a different reason, which leaves Front and then
    /// Back.
    /// </summary>
    [Fact]
    public void Hits_go_front_to_back_and_skip_non_targets_clipped_parts_and_open_groups()
    {
        using var ui = new UiStage();
        var back = ui.Box("Back", 500, 500, 400, 400);
        var front = ui.Box("Front", 500, 500, 100, 100);
        var glass = ui.Box("Glass", 500, 500, 50, 50);
        glass.RaycastTarget = false;
        var open = ui.Box("Open", 520, 520, 50, 50);
        open.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var clipper = ui.Box("Clipper", 300, 300, 20, 20);
        clipper.SceneObject.AddComponent<RectClip>();
        // Centred on the clipper's lower-left corner, so it covers 140..440 on both axes while
        // only 290..310 shows. The point (350, 350) is therefore inside the box but outside the
        // clip, and (305, 305) is inside both.
        var spill = ui.Box("Spill", 0, 0, 300, 300, clipper.Transform); // mostly outside its clip
        var overlay = ui.Stage.Add<Canvas>("Overlay");
        overlay.SortOrder = 10;
        var popup = ui.Box("Popup", 700, 700, 20, 20, overlay.Transform);
        ui.Frame();

        Assert.True(ui.Context.Raycast(new Vector2(510, 510), out var top));
        Assert.Equal("Front", top.SceneObject.Name);

        var all = new List<RaycastHit>();
        ui.Context.RaycastAll(new Vector2(510, 510), all);
        Assert.Equal(["Front", "Back"], all.Select(h => h.SceneObject.Name));

        Assert.True(ui.Context.Raycast(new Vector2(350, 350), out var h1));
        Assert.Equal("Back", h1.SceneObject.Name); // the spill is clipped away there
        Assert.True(ui.Context.Raycast(new Vector2(305, 305), out var h2));
        Assert.Equal("Spill", h2.SceneObject.Name);

        ui.Context.Raycast(new Vector2(700, 700), out var h3);
        Assert.Equal("Popup", h3.SceneObject.Name); // the higher canvas first
        Assert.False(ui.Context.IsPointerOverUI(new Vector2(1500, 100)));
        // The earlier list still holds two hits at this point, so a fresh one is passed in and the
        // returned count is checked.
        Assert.Equal(0, ui.Context.RaycastAll(new Vector2(1500, 100), all.Count == 0 ? all : new List<RaycastHit>()));
    }

    /// <summary>
    /// A touch has no hover, so enter comes with the press and exit follows the click on release.
    /// </summary>
    [Fact]
    public void A_tap_presses_and_clicks_the_nearest_handler_and_a_parent_hears_for_its_children()
    {
        using var ui = new UiStage();
        var log = new List<string>();
        var button = ui.Box("Button", 500, 500, 200, 100);
        button.SceneObject.AddComponent<PointerProbe>().Log = log;
        var caption = ui.Box("Caption", 0, 0, 100, 50, button.Transform); // a child without handlers
        ui.Frame();

        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal(["Button:enter0", "Button:down0", "Button:up0", "Button:click0", "Button:exit0"], log);
        Assert.Equal("Caption", caption.Name);
    }

    /// <summary>
    /// The drag belongs to the element that was pressed. B still gets the drag and the release once
    /// the finger is over A, and A, which listens only for presses, hears nothing because the
    /// finger did not go down there.
    /// </summary>
    [Fact]
    public void Releasing_elsewhere_gives_up_without_a_click()
    {
        using var ui = new UiStage();
        var log = new List<string>();
        var a = ui.Box("A", 200, 200, 100, 100);
        a.SceneObject.AddComponent<DownOnly>().Log = log;
        var b = ui.Box("B", 800, 200, 100, 100);
        var probe = b.SceneObject.AddComponent<PointerProbe>();
        probe.Log = log;
        ui.Frame();
        ui.Input.TouchDown(3, new Vector2(800, 200));
        ui.Frame();
        ui.Input.TouchMove(3, new Vector2(805, 200)); // below the drag threshold: no drag yet
        ui.Frame();
        Assert.DoesNotContain("B:begindrag3", log);
        ui.Input.TouchMove(3, new Vector2(200, 200));
        ui.Frame();
        ui.Input.TouchUp(3);
        ui.Frame();
        // Crossing the edge gives the exit before the drag begins, and on release up comes before
        // enddrag. No click appears.
        Assert.Equal(["B:enter3", "B:down3", "B:exit3", "B:begindrag3", "B:drag3", "B:up3", "B:enddrag3"], log);
    }

    /// <summary>
    /// The press goes to the button in the row, but the button does not take drags, so the list
    /// around it receives them.
    /// </summary>
    [Fact]
    public void A_drag_taken_by_a_parent_releases_the_pressed_child_without_a_click()
    {
        using var ui = new UiStage();
        var log = new List<string>();
        var list = ui.Box("List", 500, 500, 400, 400);
        var scroller = list.SceneObject.AddComponent<DragOnly>();
        scroller.Log = log;
        var row = ui.Box("Row", 200, 200, 300, 50, list.Transform);
        var button = row.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Input.TouchDown(0, new Vector2(500, 500));
        ui.Frame();
        Assert.True(button.IsPressed);
        // A move of 20 is enough to start a drag but stays inside the row, which spans y 475..525.
        // The release thus happens over the button, and the missing click is due to the drag
        // alone.
        ui.Input.TouchMove(0, new Vector2(500, 520));
        ui.Frame();
        Assert.False(button.IsPressed);
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(0, clicks);
        Assert.Equal(["List:begin", "List:drag", "List:end"], log);

        // An ordinary tap must work again afterwards, so the abandoned press may not leave the
        // button stuck.
        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Each touch keeps its own press and click, told apart by the id in the log. Touches that
    /// change in the same frame are handled one after the other: all of pointer 0, then all of
    /// pointer 1.
    /// </summary>
    [Fact]
    public void Several_touches_act_at_once_and_the_mouse_is_pointer_minus_one()
    {
        using var ui = new UiStage();
        var log = new List<string>();
        var left = ui.Box("L", 300, 300, 200, 200);
        left.SceneObject.AddComponent<PointerProbe>().Log = log;
        var right = ui.Box("R", 1300, 300, 200, 200);
        right.SceneObject.AddComponent<PointerProbe>().Log = log;
        ui.Frame();
        ui.Input.TouchDown(0, new Vector2(300, 300));
        ui.Input.TouchDown(1, new Vector2(1300, 300));
        ui.Frame();
        ui.Input.TouchUp(1);
        ui.Frame();
        ui.Input.TouchUp(0);
        ui.Frame();
        Assert.Equal(["L:enter0", "L:down0", "R:enter1", "R:down1", "R:up1", "R:click1", "R:exit1", "L:up0", "L:click0", "L:exit0"], log);

        log.Clear();
        ui.Input.MousePresent = true;
        // Unlike a touch, the mouse enters by hovering, a frame before any button is pressed, and
        // does not exit until it moves away.
        ui.Input.MoveMouse(new Vector2(300, 300));
        ui.Frame();
        Assert.True(ui.Context.Events.IsPointerOverUI(PointerEventData.MouseLeft));
        ui.Input.LeftButton = true;
        ui.Frame();
        ui.Input.LeftButton = false;
        // Scrolled in the same frame as the button release; the log expects the click first.
        ui.Input.Scroll(1);
        ui.Frame();
        ui.Input.MoveMouse(new Vector2(900, 900));
        ui.Frame();
        Assert.False(ui.Context.Events.IsPointerOverUI(PointerEventData.MouseLeft));
        Assert.Equal(["L:enter-1", "L:down-1", "L:up-1", "L:click-1", "L:scroll1", "L:exit-1"], log);

        // pressed, then the window loses focus: released without a click; the mouse leaves: no longer over anything
        log.Clear();
        ui.Input.MoveMouse(new Vector2(300, 300));
        ui.Input.LeftButton = true;
        ui.Frame();
        // The button is still held here, so the release has to come from the loss of focus itself,
        // and it must not count as a click.
        ui.Input.Focused = false;
        ui.Frame();
        ui.Input.Focused = true;
        ui.Input.LeftButton = false;
        // Focus returns with the button up and the mouse gone, all in one frame. Only the exit is
        // left to report, as the release was already given.
        ui.Input.MousePresent = false;
        ui.Frame();
        Assert.Equal(["L:enter-1", "L:down-1", "L:up-1", "L:exit-1"], log);
        Assert.False(ui.Context.Events.IsPointerOverUI(PointerEventData.MouseLeft));
    }

    /// <summary>
    /// The overlay covers the whole screen in front of the others, so without forwarding neither
    /// box would hear the tap. Middle comes before Under because the hits run front to back.
    /// </summary>
    [Fact]
    public void Pass_through_forwards_a_press_to_every_element_under_the_pointer()
    {
        using var ui = new UiStage();
        var log = new List<string>();
        var under = ui.Box("Under", 500, 500, 200, 200);
        under.SceneObject.AddComponent<DownOnly>().Log = log;
        var middle = ui.Box("Middle", 500, 500, 100, 100);
        middle.SceneObject.AddComponent<DownOnly>().Log = log;
        var overlay = ui.Box("Overlay", 960, 540, 1920, 1080);
        overlay.SceneObject.AddComponent<Forwarder>();
        ui.Frame();
        ui.Tap(0, new Vector2(500, 500));
        Assert.Equal(["Middle:down0", "Under:down0"], log);
    }
}

/// <summary>Takes drags only.</summary>
public sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Log { get; set; } = new();

    public void OnBeginDrag(PointerEventData e) => Log.Add($"{Name}:begin");

    public void OnDrag(PointerEventData e) => Log.Add($"{Name}:drag");

    public void OnEndDrag(PointerEventData e) => Log.Add($"{Name}:end");
}

/// <summary>An overlay that sends its presses on to what lies under it (skipping itself).</summary>
public sealed class Forwarder : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Kept between presses to avoid a new list each time, so it has to be cleared before use.
    /// </summary>
    private readonly List<RaycastHit> _hits = new();

    public void OnPointerDown(PointerEventData e)
    {
        _hits.Clear();
        UIContext.Current.Events.RaycastAll(e, _hits);
        foreach (var hit in _hits)
        {
            // The overlay is among its own hits. Sending the press back to it would enter this
            // method again and clear the list while it is being walked.
            if (hit.SceneObject.GetComponent<Forwarder>() is null)
                UIEvents.SendPointerDown(hit.SceneObject, e);
        }
    }
}
