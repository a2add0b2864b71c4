/*
 * Measures a repeated layout of one long text full of links. Setup builds the text object under a
 * canvas and does the first layout, so the benchmark times only later ones.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using TeloVarin.Client.UI;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.Runtime;
using TeloVarin.Platform.UI;

namespace TeloVarin.Bench.Exhibits;

/// <summary>A 2,000-character link text with 50 links laid out again (links found, coloured, boxed, underlined).</summary>
[MemoryDiagnoser]
public class LinkTextBench
{
    private Engine _engine = null!;
    private HyperText _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FakeClock());
        _engine.MakeCurrent();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Notice", canvas.Transform);
        obj.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(960, 540), new Vector2(1400, 900));
        _text = obj.AddComponent<HyperText>();
        _text.FontSize = 24;
        var sb = new StringBuilder();
        for (var i = 0; sb.Length < 2000; i++)
        {
            sb.Append("纪念馆开放公告第").Append(i).Append("条，");
            if (i < 50)
                sb.Append("<a href=https://site.test/").Append(i).Append(">链接").Append(i).Append("</a>");
        }

        // Keeps 2,000 characters, or more when the last closing tag ends beyond that, so the final
        // link is not cut in half: a tag starting at 2,024 gives a length of 2,028.
        _text.Text = sb.ToString(0, Math.Max(2000, sb.ToString().LastIndexOf("</a>", StringComparison.Ordinal) + 4));
        _engine.Tick();
        _text.Rebuild();
    }

    [Benchmark]
    public int Rebuild()
    {
        // The text is the same on every call, so the layout is marked dirty to make Rebuild do the
        // work again.
        _text.SetLayoutDirty();
        _text.Rebuild();
        return _text.Links.Count;
    }
}
