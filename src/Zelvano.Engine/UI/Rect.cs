using System.Numerics;

namespace Zelvano.Engine.UI;

/// <summary>
/// An axis-aligned rectangle: a corner, a width and a height. In canvas units the corner is the lower left one
/// (y goes up); in window pixels it is the upper left one (y goes down). The type does not know which: the method
/// that returns it says so.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>The lower edges belong to the rectangle, the upper ones to its neighbour, so two touching rectangles never both claim a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
