/*
 * Draws the microphone and signal pictures once, in static initialisers, and keeps them as shared
 * sprites. Each shape is a yes-or-no test on x and y that Draw runs over the 64 by 64 pixels,
 * turning a hit opaque white and a miss transparent. Signal clamps its argument, so 0 gives the
 * one-bar sprite and 5 the three-bar one.
 */
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main;

/// <summary>The meeting panel's small white pictures, drawn in code and tinted by their image.</summary>
public static class MeetingIcons
{
    private const int Size = 64;

    public static Sprite MicOn { get; } = new(Draw("MicOn", Microphone), "MicOn");

    public static Sprite MicOff { get; } = new(Draw("MicOff", (x, y) => Microphone(x, y) || Slash(x, y)), "MicOff");

    private static readonly Sprite[] Bars = [new(Draw("Signal1", SignalShape(1)), "Signal1"), new(Draw("Signal2", SignalShape(2)), "Signal2"), new(Draw("Signal3", SignalShape(3)), "Signal3")];

    /// <summary>Signal bars, 1 to 3 lit.</summary>
    public static Sprite Signal(int bars) => Bars[Math.Clamp(bars, 1, 3) - 1];

    private static bool Microphone(int x, int y)
    {
        // Capsule, cradle and stand.
        var inCapsule = x is >= 24 and < 40 && y is >= 6 and < 38 && (y is >= 14 and < 30 || Round(x, y, 32, y < 14 ? 14 : 30, 8));
        // Distance from the centre of the capsule's lower end, so the cradle is a half ring around
        // it; its lowest row is y 47, where the stand begins.
        var r = MathF.Sqrt((x - 32) * (x - 32) + (y - 30) * (y - 30));
        var inCradle = y >= 30 && r is >= 14 and < 18;
        var inStand = x is >= 30 and < 34 && y is >= 47 and < 56 || x is >= 22 and < 42 && y is >= 55 and < 59;
        return inCapsule || inCradle || inStand;
    }

    private static bool Round(int x, int y, int cx, int cy, float radius) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;

    private static bool Slash(int x, int y) => Math.Abs(x - y) < 3 && x is > 6 and < 58;

    private static Func<int, int, bool> SignalShape(int lit) => (x, y) =>
    {
        var bar = (x - 6) / 18;
        if (bar is < 0 or > 2 || (x - 6) % 18 >= 12)
            return false;
        // Bar 0 starts at y 38, bar 1 at 24 and bar 2 at 10; they share the foot at 57.
        var top = 52 - (bar + 1) * 14;
        return y >= top && y < 58 && (bar < lit || y >= 54); // an unlit bar keeps only its foot
    };

    private static Texture Draw(string name, Func<int, int, bool> inside)
    {
        var texture = new Texture(Size, Size) { Name = name };
        var pixels = texture.Pixels;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Four bytes per pixel: with the colour white throughout, only the alpha byte
                // carries the shape, so a tint shows unaltered.
                var i = (y * Size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = inside(x, y) ? (byte)255 : (byte)0;
            }
        texture.MarkChanged();
        return texture;
    }
}
