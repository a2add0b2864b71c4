/*
 * Benchmarks the UI system on a synthetic screen that Setup builds once and the three benchmarks
 * reuse. Setup attaches a scripted input source and a UI context to a new engine, builds the
 * element tree through Element, then ticks the engine so that the first layout is paid before
 * measuring. Each benchmark drives its own stage directly instead of ticking the whole engine.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TeloVarin.Platform.Input;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Bench.UI;

/// <summary>
/// A 1920x1080 canvas of about 500 elements: a header of 50 images and 50 labels in a grid, and a
/// scroll view with 200 rows (an image and a label each) in a vertical group sized by a fitter.
/// Measures a layout pass after one label changed, a hit test, and one frame's pointer pass.
/// </summary>
[MemoryDiagnoser]
public class CanvasBench
{
    private Engine _engine = null!;
    private UIContext _ui = null!;
    private ScriptedInputSource _input = null!;
    private InputState _state = null!;
    private Label _changing = null!;
    private readonly string[] _texts = ["第一行文字 changed", "another text of similar length"];
    /// <summary>
    /// Toggled by XOR, so it runs 1, 0, 1, 0 from its initial 0; it picks the text in one benchmark
    /// and the mouse height in another.
    /// </summary>
    private int _flip;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FakeClock());
        // The SceneObject constructors below name no engine, so this one has to be current before
        // they run.
        _engine.MakeCurrent();
        _input = new ScriptedInputSource();
        _state = InputSystem.Attach(_engine, _input);
        _ui = UIContext.Of(_engine);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var header = Element("Header", canvas.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 300));
        var grid = header.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(90, 28);
        for (var i = 0; i < 50; i++)
        {
            Element("Icon" + i, header.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Image>();
            var label = Element("Caption" + i, header.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<Label>();
            label.Text = "标题 " + i;
            label.FontSize = 20;
        }

        var view = Element("View", canvas.Transform, new Vector2(0.25f, 0), new Vector2(0.75f, 0.7f), Vector2.Zero);
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectClip>();
        var scroll = view.SceneObject.AddComponent<ScrollArea>();
        var content = Element("Content", view.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero);
        content.Pivot = new Vector2(0.5f, 1);
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ExpandChildWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < 200; i++)
        {
            var row = Element("Row" + i, content.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 60));
            row.SceneObject.AddComponent<Image>();
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
            // Anchored to the whole row, so the size is relative: the label ends up 20 narrower
            // and 10 less tall than its row.
            var text = Element("Text", row.Transform, Vector2.Zero, Vector2.One, new Vector2(-20, -10)).SceneObject.AddComponent<Label>();
            text.Text = "会议 " + i + " 参会人 12/32";
            text.FontSize = 24;
            text.RaycastTarget = false;
            if (i == 3)
                _changing = text;
        }

        _engine.Tick();
        _engine.Tick();
        _input.MousePosition = new Vector2(960, 400);
    }

    [Benchmark]
    public void LayoutAfterTextChange()
    {
        // Alternating two different strings gives the label a real change on each call.
        _changing.Text = _texts[_flip ^= 1];
        _ui.LayoutNow();
    }

    [Benchmark]
    public bool HitTest() => _ui.Raycast(new Vector2(960, 400), out _);

    /// <summary>
    /// The two mouse heights are 70 apart, more than a 60-high row, so both cannot fall in the same
    /// row.
    /// </summary>
    [Benchmark]
    public void EventPass()
    {
        // the mouse moves between two rows every frame, so enter and exit run too
        _input.MoveMouse(new Vector2(960, (_flip ^= 1) == 0 ? 400 : 470));
        // Sampling comes before Process so that the events see this call's mouse position, with
        // time 16 ms further on.
        _state.Sample(_time += 0.016);
        _ui.Events.Process();
    }

    private static UIRect Element(string name, Transform parent, Vector2 min, Vector2 max, Vector2 size) =>
        new SceneObject(name, parent).AddComponent<UIRect>().Set(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
}
