using System.Numerics;

namespace TeloVarin.Platform.UI;

/// <summary>
/// An axis-aligned rectangle, y up: (X, Y) is the bottom-left corner. Contains() is half-open
/// (left and bottom edges inside, right and top edges outside) so adjacent rects never share a point.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Empty = default;

    public float Left => X;

    public float Bottom => Y;

    public float Right => X + Width;

    public float Top => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromEdges(float left, float bottom, float right, float top) =>
        new(left, bottom, right - left, top - bottom);

    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(Rect other) =>
        other.Right > X && other.X < Right && other.Top > Y && other.Y < Top;

    /// <summary>The common part of both rectangles; zero-sized when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var l = MathF.Max(X, other.X);
        var b = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var t = MathF.Min(Top, other.Top);
        return r <= l || t <= b ? new Rect(l, b, 0, 0) : FromEdges(l, b, r, t);
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public Rect Union(Rect other) =>
        FromEdges(MathF.Min(X, other.X), MathF.Min(Y, other.Y), MathF.Max(Right, other.Right), MathF.Max(Top, other.Top));

    public Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    public Rect Scale(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);

    public override string ToString() => $"({X:0.###}, {Y:0.###}, {Width:0.###} x {Height:0.###})";
}
