/*
 * Passes when red, green and blue each differ by at most the tolerance, the limit included; alpha
 * is not compared.
 */
using TeloVarin.Platform.Graphics;
using Xunit;

namespace TeloVarin.TestKit.Desktop;

public static class ColorAssert
{
    public static void Near(Color expected, Color actual, float tolerance = 0.06f, string? where = null)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected.ToHtml()} got {actual.ToHtml()}");
    }
}
