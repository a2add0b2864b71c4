using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;
using Xunit;

namespace TeloVarin.TestKit.Desktop;

/// <summary>Checks on captured client screens.</summary>
public static class ScreenAssert
{
    /// <summary>Every visible glyph of the label has ink on screen: pixels that stand out from the colour behind it.</summary>
    public static void TextDrawn(Screenshot shot, Label label, Color behind, float contrast = 0.25f)
    {
        var canvas = label.RectTransform.Canvas ?? throw new InvalidOperationException($"label \"{label.Text}\" is on no canvas");
        var item = canvas.DrawList.Items.ToArray().Single(i => i.Graphic == label);
        var glyphs = label.Layout.Glyphs.Where(g => g.Visible).ToArray();
        Assert.True(glyphs.Length > 0, $"label \"{label.Text}\" lays out no visible glyph");
        foreach (var glyph in glyphs)
        {
            var box = item.LocalToScreen(glyph.Rect);
            var ink = shot.Count(box, c => Distance(c, behind) > contrast);
            Assert.True(ink > 0, $"glyph '{char.ConvertFromUtf32(glyph.CodePoint)}' of \"{label.Text}\" has no ink in {box} ({shot.Path})");
        }
    }

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
}
