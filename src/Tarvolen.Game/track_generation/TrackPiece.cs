using System.Numerics;

namespace TARVOLEN.TrackGeneration;

/// <summary>One road tile of the loop, in driving order. Treated as a value: to change one, build a new piece.</summary>
public struct TrackPiece
{
    public TrackPiece(Point position, TrackConnection connection, Vector3 forward, Vector3 nextDirection, Vector3 turn)
    {
        Position = position;
        Connection = connection;
        Forward = forward;
        NextDirection = nextDirection;
        Turn = turn;
    }

    public Point Position { get; set; }

    public TrackConnection Connection { get; set; }

    /// <summary>Direction of travel on leaving the tile.</summary>
    public Vector3 Forward { get; set; }

    /// <summary>Direction of travel on leaving the tile; the same vector as <see cref="Forward"/>.</summary>
    public Vector3 NextDirection { get; set; }

    /// <summary>Exit direction of the first turn at or after this tile along the loop.</summary>
    public Vector3 Turn { get; set; }

    public override readonly string ToString() => $"{Position} {Connection}";
}
