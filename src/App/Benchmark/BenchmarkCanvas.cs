/*
 * Builds a fixed grid of cards as a repeatable interface load and supplies the text that keeps one
 * card changing. Build returns the first card's label; once that is set as LiveText.Target, each
 * update replaces its text with the next frame's Line. Texts and colours derive from card and
 * frame numbers, not from chance, so runs draw the same content.
 */
using System.Numerics;
using System.Text;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.Objects;
using TeloVarin.Platform.UI;

namespace TeloVarin.App.Benchmark;

/// <summary>
/// The measured interface: a hundred cards, each a panel, an icon and a line of twenty Chinese
/// characters (300 elements, 2,000 glyphs), with one line rewritten every frame as live texts are.
/// </summary>
public static class BenchmarkCanvas
{
    public const int Cards = 100;
    public const int GlyphsPerCard = 20;

    private const string Characters =
        "纪念馆欢迎您参观历史会议遗址宣誓大厅海岛山顶画廊展览讲解路线地图传送列车拍照相册公告任务队伍" +
        "登录手机号码验证身份姓名头像选择个人资料设置音量画质退出确认取消返回开始结束主持发言麦克风成员" +
        "课件翻页播放暂停视频图片座位合影集合时间日期计算器提示网络连接断开重连服务器版本更新下载完成";

    public static Label Build()
    {
        var canvas = new SceneObject("Benchmark Canvas").AddComponent<Canvas>();
        Label? live = null;
        for (var i = 0; i < Cards; i++)
        {
            var column = i % 5;
            var row = i / 5;
            var card = new SceneObject("Card", canvas.Transform);
            // Five columns and twenty rows, anchored top left with y running down. Steps of 380
            // and 52 against a size of 370 by 46 leave gaps of 10 and 6; card 99 starts at (1540,
            // -1008).
            card.AddComponent<UIRect>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2(20 + column * 380, -20 - row * 52), new Vector2(370, 46));
            card.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);

            var icon = new SceneObject("Icon", card.Transform);
            icon.AddComponent<UIRect>().Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(34, 34));
            var iconImage = icon.AddComponent<Image>();
            // Up to card 99 the channels stay within 0 to 1: red reaches 0.993 and blue falls to
            // 0.306. More cards would need smaller steps.
            iconImage.Color = new Color(0.3f + 0.007f * i, 0.6f, 0.9f - 0.006f * i);
            iconImage.Type = ImageType.Filled;
            iconImage.FillMethod = FillMethod.Radial360;
            // Cycles through 0.25, 0.5, 0.75 and 1.
            iconImage.FillAmount = 0.25f + 0.75f * (i % 4) / 3f;

            var text = new SceneObject("Text", card.Transform);
            // Stretched over the card: 370 - 52 leaves 318, shifted by 22 so the text starts at
            // 48, past the icon's right edge at 40.
            text.AddComponent<UIRect>().Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(-52, 0));
            var label = text.AddComponent<Label>();
            label.Text = Line(i);
            label.FontSize = 24;
            label.Color = Color.White;
            label.Alignment = Alignment.MiddleLeft;
            label.HorizontalOverflow = HorizontalOverflow.Overflow;
            // Keeps card 0's label, the card whose line LiveText writes.
            live ??= label;
        }

        return live!;
    }

    /// <summary>Twenty characters for card <paramref name="card"/> at a frame, so the live card changes each frame.</summary>
    public static string Line(int card, int frame = 0)
    {
        var text = new StringBuilder(GlyphsPerCard);
        for (var k = 0; k < GlyphsPerCard; k++)
            text.Append(Characters[(card * 7 + k * 3 + frame) % Characters.Length]);
        return text.ToString();
    }
}

/// <summary>Rewrites the live card's text every frame.</summary>
public sealed class LiveText : Behaviour
{
    private int _frame;

    public Label? Target { get; set; }

    protected override void Update()
    {
        // Counts up before use: the first update writes frame 1, which differs from the frame 0
        // text set by Build. Without a target the count stands still.
        if (Target is not null)
            Target.Text = BenchmarkCanvas.Line(0, ++_frame);
    }
}
