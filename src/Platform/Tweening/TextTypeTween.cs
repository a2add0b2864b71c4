/*
 * Turns eased progress into a number of visible characters and shows that much of the text,
 * touching the label only when the number changes.
 */
using TeloVarin.Platform.UI;

namespace TeloVarin.Platform.Tweening;

/// <summary>Types a text into a label a character at a time, markup kept intact (tags never show half-typed).</summary>
public sealed class TextTypeTween : Tween
{
    private readonly Label _label;
    private readonly string _text;
    private readonly bool _richText;
    private int _count;
    private int _shown = -1;

    public TextTypeTween(Label label, string text, float duration, bool richText)
        : base(duration)
    {
        _label = label;
        _text = text ?? string.Empty;
        _richText = richText;
        SetEase(Ease.Linear);
        SetTarget(label);
    }

    protected override void Begin()
    {
        _count = RichText.Parse(_text, _richText).Chars.Count;
        // No real count equals -1, so the first Apply always writes, even for zero characters.
        _shown = -1;
    }

    protected override void Apply(float t)
    {
        // The cast rounds down: 10 characters at 0.37 show 3. The end takes the full count
        // directly.
        var n = t >= 1f ? _count : Math.Clamp((int)(t * _count), 0, _count);
        if (n == _shown)
            return;
        _shown = n;
        _label.Text = n >= _count ? _text : RichText.Truncate(_text, n, _richText);
    }
}
