using System.Numerics;
using TeloVarin.Client.Scenes.Main.Frame;
using TeloVarin.Platform.Graphics;
using TeloVarin.Platform.UI;

namespace TeloVarin.Client.Scenes.Main.Account;

/// <summary>The drawn pictures of the account screens and the map: white shapes, tinted where they are used.</summary>
public static class AccountArt
{
    private const int Size = 64;

    /// <summary>One figure alone, or two side by side for a team.</summary>
    public static Sprite TeamIcon(bool together)
    {
        var texture = FrameArt.Draw(Size, Size, together
            ? (x, y) => MathF.Min(Figure(x - 20, y), Figure(x - 44, y))
            : (x, y) => Figure(x - 32, y));
        texture.Name = together ? "InTeam" : "OutTeam";
        return new Sprite(texture, texture.Name);
    }

    /// <summary>A place marker: a ring whose fill shows how near the place is.</summary>
    public static Sprite Marker()
    {
        var texture = FrameArt.Draw(Size, Size, (x, y) => MathF.Abs(Vector2.Distance(new(x, y), new(32, 32)) - 24f) - 6f);
        texture.Name = "PlaceMarker";
        return new Sprite(texture, texture.Name);
    }

    /// <summary>The player pin: a round head over a point, the point at the bottom centre.</summary>
    public static Sprite Pin()
    {
        var texture = FrameArt.Draw(Size, Size, (x, y) =>
        {
            var head = Vector2.Distance(new(x, y), new(32, 22)) - 16f;
            var point = MathF.Max(MathF.Abs(x - 32f) - (60f - y) * 0.45f, y - 60f);
            var hole = 6f - Vector2.Distance(new(x, y), new(32, 22));
            return MathF.Max(MathF.Min(head, y > 22 ? point : head), hole);
        });
        texture.Name = "PlayerPin";
        return new Sprite(texture, texture.Name);
    }

    // A head and shoulders around x = 0, in picture pixels with y down.
    private static float Figure(float x, float y)
    {
        var head = Vector2.Distance(new(x, y), new(0, 20)) - 10f;
        var body = Vector2.Distance(new(x, y * 1.3f), new(0, 56 * 1.3f)) - 20f;
        return MathF.Min(head, MathF.Max(body, y - 58f));
    }
}
