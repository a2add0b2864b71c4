/*
 * Checks font lookup and measuring against the fonts installed on the machine, so the machine
 * needs a Chinese font; no window is opened.
 */
using TeloVarin.Desktop.Fonts;

namespace TeloVarin.Desktop.Tests.Fonts;

public class FontProviderTests
{
    [Fact]
    public void MachineFontMeasuresChineseWithoutAGraphicsDevice()
    {
        using var fonts = FontProvider.Load();
        var font = fonts.Get(24);

        var one = font.MeasureString("中");
        var four = font.MeasureString("中文测试");

        // The bounds are loose because the font differs between machines: half to one and a half
        // times the size of 24, and four characters about four times as wide as one.
        Assert.InRange(one.X, 12f, 36f);
        Assert.InRange(four.X, one.X * 3.5f, one.X * 4.5f);
        Assert.True(font.LineHeight >= 24);
    }

    /// <summary>
    /// A face index is split off when a number follows the '#'. In the last row "name/font.ttf"
    /// follows it, so the whole text stays the path and the index is 0.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/x.ttc#2", "/usr/share/fonts/x.ttc", 2)]
    [InlineData("/fonts/plain.ttf", "/fonts/plain.ttf", 0)]
    [InlineData("/odd#name/font.ttf", "/odd#name/font.ttf", 0)]
    public void ConfiguredPathMayNameAFace(string configured, string path, int index) =>
        Assert.Equal(new FontFace(path, index), FontLocator.ParseConfigured(configured));

    [Fact]
    public void MissingConfiguredFontFallsBackToTheMachinesChineseFont()
    {
        var face = FontLocator.Find("/nonexistent/font.ttf");
        Assert.NotNull(face);
        Assert.True(File.Exists(face.Value.Path));
    }
}
