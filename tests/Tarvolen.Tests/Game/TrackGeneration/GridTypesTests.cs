/*
 * Checks the value types the track generator builds on: the grid point and the connection that
 * tells how the road crosses a cell. The point tests cover equality, hash and text. The connection
 * tests are tables run through the extension methods and through TrackLayout, and they include
 * numbers such as 13, which must fall through to false or zero instead of throwing. The tests
 * share no state and can run in any order.
 */
using System.Numerics;
using TARVOLEN;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Tests.Game.TrackGeneration;

public class GridTypesTests
{
    [Fact]
    public void PointsCompareByValue()
    {
        Assert.True(new Point(0, 0) == default);
        // Swapped coordinates must differ, so equality can't rest on a symmetric mix of X and Y.
        Assert.True(new Point(1, 2) != new Point(2, 1));
        Assert.True(new Point(3, -4).Equals((object)new Point(3, -4)));
        Assert.False(new Point(3, 4).Equals(null));
        Assert.False(new Point(3, 4).Equals((object)"{ 3, 4}"));
    }

    /// <summary>
    /// The hash is X * 397 XOR Y: for (1, 2), 397 ^ 2 = 399, and for (2, 1), 794 ^ 1 = 795. With X
    /// at 10000000 the product, 3970000000, passes the int range and must wrap rather than throw.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 399)]
    [InlineData(2, 1, 795)]
    [InlineData(0, 0, 0)]
    [InlineData(10000000, 5, unchecked(10000000 * 397) ^ 5)]
    public void PointHashMixesXTimes397WithY(int x, int y, int hash) => Assert.Equal(hash, new Point(x, y).GetHashCode());

    [Theory]
    [InlineData(1, 2, "{ 1, 2}")]
    [InlineData(-3, -14, "{ -3, -14}")]
    public void PointText(int x, int y, string text) => Assert.Equal(text, new Point(x, y).ToString());

    /// <summary>
    /// No row is both straight and turn. Travelling the same corner the other way flips the last
    /// flag: UpToRight has it and RightToUp doesn't.
    /// </summary>
    [Theory]
    [InlineData(TrackConnection.None, false, false, false)]
    [InlineData(TrackConnection.LeftToRight, true, false, false)]
    [InlineData(TrackConnection.RightToLeft, true, false, false)]
    [InlineData(TrackConnection.UpToDown, true, false, false)]
    [InlineData(TrackConnection.DownToUp, true, false, false)]
    [InlineData(TrackConnection.UpToRight, false, true, true)]
    [InlineData(TrackConnection.RightToUp, false, true, false)]
    [InlineData(TrackConnection.UpToLeft, false, true, false)]
    [InlineData(TrackConnection.LeftToUp, false, true, true)]
    [InlineData(TrackConnection.DownToRight, false, true, false)]
    [InlineData(TrackConnection.RightToDown, false, true, true)]
    [InlineData(TrackConnection.DownToLeft, false, true, true)]
    [InlineData(TrackConnection.LeftToDown, false, true, false)]
    [InlineData((TrackConnection)13, false, false, false)]
    [InlineData((TrackConnection)(-1), false, false, false)]
    public void ConnectionKinds(TrackConnection connection, bool straight, bool turn, bool clockwise)
    {
        Assert.Equal(straight, connection.IsStraight());
        Assert.Equal(turn, connection.IsTurn());
        Assert.Equal(clockwise, connection.IsTurnClockwise());
    }

    /// <summary>
    /// The exit depends on the second side in the name alone, with Up as +z and Right as +x. None
    /// and 13 have no exit and give the zero vector.
    /// </summary>
    [Theory]
    [InlineData(TrackConnection.None, 0, 0)]
    [InlineData(TrackConnection.LeftToRight, 1, 0)]
    [InlineData(TrackConnection.RightToLeft, -1, 0)]
    [InlineData(TrackConnection.UpToDown, 0, -1)]
    [InlineData(TrackConnection.DownToUp, 0, 1)]
    [InlineData(TrackConnection.UpToRight, 1, 0)]
    [InlineData(TrackConnection.RightToUp, 0, 1)]
    [InlineData(TrackConnection.UpToLeft, -1, 0)]
    [InlineData(TrackConnection.LeftToUp, 0, 1)]
    [InlineData(TrackConnection.DownToRight, 1, 0)]
    [InlineData(TrackConnection.RightToDown, 0, -1)]
    [InlineData(TrackConnection.DownToLeft, -1, 0)]
    [InlineData(TrackConnection.LeftToDown, 0, -1)]
    [InlineData((TrackConnection)13, 0, 0)]
    public void ExitDirections(TrackConnection connection, float x, float z)
    {
        var exit = new Vector3(x, 0f, z);
        Assert.Equal(exit, TrackLayout.GetForwardByConnection(connection));
        Assert.Equal(exit, TrackLayout.GetNextDirectionByConnection(connection));

        // A turn hands its exit on to the pieces before it; anything else passes the previous turn through.
        var previous = new Vector3(7f, 0f, 7f);
        // No exit in the table equals (7, 0, 7), so a turn that was passed through can't be
        // mistaken for an exit.
        Assert.Equal(connection.IsTurn() ? exit : previous, TrackLayout.ResolveTurnDirection(connection, previous));
    }
}
