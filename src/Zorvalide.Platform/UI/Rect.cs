using System.Numerics;

namespace Zorvalide.Platform.UI;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is its bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Left and bottom edges inside, right and top edges outside.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    /// <summary>The common part of both rectangles (empty, with zero size, when they do not overlap).</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Position, other.Position);
        var max = Vector2.Max(min, Vector2.Min(new Vector2(XMax, YMax), new Vector2(other.XMax, other.YMax)));
        return FromMinMax(min, max);
    }
}
