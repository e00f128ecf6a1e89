using System.Numerics;

namespace Tarvolen.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in screen pixels. Screen space has its origin at the bottom-left corner of the window
/// and y pointing up, so <see cref="Y"/> is the bottom edge.
/// </summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static ScreenRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Left and bottom edges inclusive, right and top exclusive, so neighbouring rects never both contain a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public bool Overlaps(ScreenRect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;
}
