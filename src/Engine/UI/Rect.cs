using System.Numerics;

namespace EightBall.Engine.UI;

/// <summary>
/// An axis-aligned rectangle on the canvas: (X, Y) is the bottom-left corner, y grows upward.
/// A point on the left or bottom edge is inside, one on the right or top edge is not, so two
/// rectangles that share an edge never both contain a point.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>The overlap of two rectangles; an empty (zero-sized) rectangle when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }

    public bool Overlaps(Rect other) =>
        X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;
}
