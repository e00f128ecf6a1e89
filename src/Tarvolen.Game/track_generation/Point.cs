using System.Globalization;

namespace TARVOLEN;

/// <summary>A cell of the track grid: X grows to the right, Y grows downward, as a map text is read.</summary>
public struct Point : IEquatable<Point>
{
    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X { get; set; }

    public int Y { get; set; }

    public static bool operator ==(Point a, Point b) => a.X == b.X && a.Y == b.Y;

    public static bool operator !=(Point a, Point b) => !(a == b);

    public readonly bool Equals(Point other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Point other && this == other;

    public override readonly int GetHashCode() => unchecked(X * 397) ^ Y;

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{{ {X}, {Y}}}");
}
