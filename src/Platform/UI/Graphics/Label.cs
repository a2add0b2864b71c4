using System.Numerics;
using TeloVarin.Platform.Graphics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// A text element. Layout runs through the interface's <see cref="ITextMeasurer"/> whenever the text,
/// a setting or the rectangle's size changed, and the result (<see cref="Layout"/>: glyph boxes, lines,
/// links) is what the renderer draws. Subclasses recolour glyphs and add decorations in
/// <see cref="OnLayoutRebuilt"/>.
/// </summary>
public class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private readonly TextLayout _scratch = new();
    private readonly List<TextDecoration> _decorations = new();
    private Color?[] _glyphColors = Array.Empty<Color?>();
    private string _text = string.Empty;
    private TextSettings _builtSettings;
    private string? _builtText;
    private Rect _builtRect;
    private ITextMeasurer? _builtMeasurer;
    private bool _dirty = true;
    private bool _prefValid;
    private string? _prefText;
    private float? _prefWidth;
    private TextSettings _prefSettings;
    private ITextMeasurer? _prefMeasurer;
    private Vector2 _prefValue;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (ReferenceEquals(_text, value) || _text == value)
                return;
            _text = value;
            _dirty = true;
        }
    }

    public Font Font { get; set; } = Font.Default;

    public float FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; }

    public float LineSpacing { get; set; } = 1f;

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    public bool BestFit { get; set; }

    public float MinSize { get; set; } = 10;

    public float MaxSize { get; set; } = 40;

    public bool RichText { get; set; } = true;

    /// <summary>Keep lines that fall outside the rectangle instead of dropping them.</summary>
    public bool KeepOutside { get; set; }

    /// <summary>The last layout, in local space. Rebuilt by the canvas pass or by <see cref="Rebuild"/>.</summary>
    public TextLayout Layout => _layout;

    /// <summary>Rectangles drawn over the glyphs, filled by subclasses.</summary>
    public IReadOnlyList<TextDecoration> Decorations => _decorations;

    public TextSettings Settings => new(Font, FontSize, FontStyle, LineSpacing, Alignment, HorizontalOverflow,
        VerticalOverflow, BestFit, MinSize, MaxSize, RichText, KeepOutside);

    /// <summary>Colour of a glyph as drawn: an override, else its markup colour, else the label's colour.</summary>
    public Color GlyphColor(int glyph)
    {
        if (glyph < _glyphColors.Length && _glyphColors[glyph] is { } overridden)
            return overridden;
        return _layout.Glyphs[glyph].Color ?? Color;
    }

    public override Vector2? PreferredSize(float? width)
    {
        var settings = Settings;
        var measurer = UIContext.Of(Engine).TextMeasurer;
        if (_prefValid && ReferenceEquals(_prefText, _text) && _prefWidth == width && _prefSettings == settings && ReferenceEquals(_prefMeasurer, measurer))
            return _prefValue;
        _prefValue = TextLayoutEngine.PreferredSize(_text, settings, width, measurer, _scratch);
        (_prefValid, _prefText, _prefWidth, _prefSettings, _prefMeasurer) = (true, _text, width, settings, measurer);
        return _prefValue;
    }

    /// <summary>Lays the text out now if anything it depends on changed; true when it did.</summary>
    public bool Rebuild() => Rebuild(UIContext.Of(Engine).TextMeasurer);

    internal bool Rebuild(ITextMeasurer measurer)
    {
        var rect = RectTransform.Rect;
        var settings = Settings;
        if (!_dirty && ReferenceEquals(_builtText, _text) && _builtRect == rect && _builtSettings == settings && ReferenceEquals(measurer, _builtMeasurer))
            return false;
        _dirty = false;
        _builtText = _text;
        _builtRect = rect;
        _builtSettings = settings;
        _builtMeasurer = measurer;
        TextLayoutEngine.Layout(_text, settings, rect, measurer, _layout);
        _decorations.Clear();
        if (_glyphColors.Length > 0)
            Array.Clear(_glyphColors);
        OnLayoutRebuilt(_layout);
        return true;
    }

    /// <summary>Marks the layout stale (a subclass whose output depends on more than the label's settings).</summary>
    public void SetLayoutDirty() => _dirty = true;

    /// <summary>Called after every layout; override to recolour glyphs or add decorations.</summary>
    protected virtual void OnLayoutRebuilt(TextLayout layout)
    {
    }

    protected void SetGlyphColor(int glyph, Color color)
    {
        if (_glyphColors.Length < _layout.Glyphs.Count)
            Array.Resize(ref _glyphColors, Math.Max(_layout.Glyphs.Count, _glyphColors.Length * 2));
        _glyphColors[glyph] = color;
    }

    protected void AddDecoration(Rect localRect, Color color) => _decorations.Add(new TextDecoration(localRect, color));
}
