namespace TARVOLEN.TrackGeneration;

/// <summary>How the road crosses a tile, named entry side To exit side in driving order.</summary>
public enum TrackConnection
{
    None = 0,
    LeftToRight = 1,
    RightToLeft = 2,
    UpToDown = 3,
    DownToUp = 4,
    UpToRight = 5,
    RightToUp = 6,
    UpToLeft = 7,
    LeftToUp = 8,
    DownToRight = 9,
    RightToDown = 10,
    DownToLeft = 11,
    LeftToDown = 12,
}

public static class TrackConnectionExtensions
{
    public static bool IsStraight(this TrackConnection connection) => connection >= TrackConnection.LeftToRight && connection <= TrackConnection.DownToUp;

    public static bool IsTurn(this TrackConnection connection) => connection >= TrackConnection.UpToRight && connection <= TrackConnection.LeftToDown;

    /// <summary>
    /// Clockwise in grid coordinates read with Y as the upward axis: the four turns that bend to the driver's left.
    /// Seen from above in the world they run counterclockwise.
    /// </summary>
    public static bool IsTurnClockwise(this TrackConnection connection) => connection is TrackConnection.UpToRight
        or TrackConnection.LeftToUp or TrackConnection.RightToDown or TrackConnection.DownToLeft;
}
