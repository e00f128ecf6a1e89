/*
 * Checks how Track turns an ordered loop of road pieces into a padded grid of cells, and what it
 * answers about them. Most tests draw a small map as rows of 1 and 0, which Maps.Walk orders into
 * pieces and Build turns into a Track; a few pass their own piece list to reach cases the walk
 * does not make. The expected cells include the padding, so the map's top left cell becomes (4,
 * 4). Grid y grows downwards and becomes negative world z. Tests that count warnings open a
 * LogCapture just before the queries they watch.
 */
using System.Numerics;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.TrackGeneration;
using static TARVOLEN.TrackGeneration.TrackConnection;

namespace Tarvolen.Tests.Game.TrackGeneration;

public class TrackTests
{
    /// <summary>
    /// World length of one cell; expected positions are written as cells times L, so 4.5f * L is
    /// the edge between columns 4 and 5.
    /// </summary>
    private const float L = 10f;

    private static Track Build(params string[] rows) => new(Maps.Walk(rows), L, TrackLayout.TRACK_PADDING);

    [Fact]
    public void ASquareSitsInsideFourCellsOfPadding()
    {
        // Two road cells plus four of padding on both sides make 10 by 10 cells, of which 100 - 4
        // = 96 are not road.
        var track = Build("11", "11");
        Assert.Equal((10, 10, 4), (track.Width, track.Height, track.TrackLength));
        Assert.Equal(new Point(4, 4), track.Start);
        Assert.Equal(Maps.Right, track.StartingDirection);
        // The starting position is the edge through which the road leaves the start cell: centre x
        // 4 plus half a cell to the right.
        Assert.Equal(new Vector3(4.5f * L, 0f, -4f * L), track.StartingPosition);
        Assert.Equal([new Point(4, 4), new Point(5, 4), new Point(5, 5), new Point(4, 5)], track.RoadPoints);
        Assert.Equal(96, track.NonRoadPoints.Count);
        Assert.Equal(new Vector2(100f, 100f), track.GetWorldSize());
    }

    [Fact]
    public void NonRoadCellsAreListedColumnByColumn()
    {
        var track = Build("11", "11");
        Assert.Equal([new Point(0, 0), new Point(0, 1), new Point(0, 2)], track.NonRoadPoints.Take(3));
        // Column 4 lists rows 0, 1, 2, 3, 6 and on, as rows 4 and 5 are road. Skipping three
        // therefore lands on both sides of the gap.
        Assert.Equal([new Point(4, 3), new Point(4, 6)], track.NonRoadPoints.Where(p => p.X == 4).Skip(3).Take(2));
        Assert.Equal(new Point(9, 9), track.NonRoadPoints[^1]);
    }

    [Fact]
    public void TheRingStartsOnItsFirstCorner()
    {
        var track = Build("111", "101", "111");
        Assert.Equal(new Point(4, 4), track.Start);
        Assert.Equal(Maps.Right, track.StartingDirection);
        Assert.Equal(new Vector3(4.5f * L, 0f, -4f * L), track.StartingPosition);
        // The loop runs right along the top and down this side, so (6, 5) is a straight leading to
        // (6, 6), where the road leaves to the left.
        Assert.Equal(UpToDown, track.GetConnection(6, 5));
        Assert.Equal(Maps.Left, track.GetTurnDirection(new Point(6, 5)));
        Assert.Equal(new Point(6, 6), track.GetNextPoint(new Point(6, 5)));
    }

    [Fact]
    public void TheStartIsTheTileBeforeTheFirstStraightButTheLoopStillClosesOnPieceZero()
    {
        // Two turns, then the first straight going down.
        var track = Build("11", "11", "11");
        // Pieces 0 and 1 are the turns (4, 4) and (5, 4), and piece 2 at (5, 5) is the first
        // straight. The start is piece 1, facing down, with its position on that cell's lower
        // edge.
        Assert.Equal(LeftToDown, track.GetConnection(5, 4));
        Assert.Equal(new Point(5, 4), track.Start);
        Assert.Equal(Maps.Back, track.StartingDirection);
        Assert.Equal(new Vector3(5f * L, 0f, -4.5f * L), track.StartingPosition);
        Assert.Equal(new Point(4, 4), track.GetNextPoint(track.RoadPoints[^1]));
    }

    [Fact]
    public void ALoopWithoutStraightsStartsOnPieceZeroFacingRight()
    {
        // Without a straight the search returns false and leaves both results at their defaults;
        // the constructor then falls back to piece zero.
        Assert.False(Track.FindStartingTile(Maps.Walk("11", "11"), 4, out var cell, out var direction));
        Assert.Equal((new Point(0, 0), Vector3.Zero), (cell, direction));

        // Piece zero lies at (2, 0) here, so with one cell of padding the fallback must give (3,
        // 1) and not merely the first cell inside the padding.
        var pieces = new[] { Maps.Piece(2, 0, DownToRight, Maps.Right), Maps.Piece(3, 0, LeftToDown, Maps.Back), Maps.Piece(3, 1, UpToLeft, Maps.Left), Maps.Piece(2, 1, RightToUp, Maps.Forward) };
        var track = new Track(pieces, L, 1);
        Assert.Equal(new Point(3, 1), track.Start);
        Assert.Equal(Maps.Right, track.StartingDirection);
    }

    [Fact]
    public void AHandBuiltListStartingOnAStraightStartsOnItsLastPiece()
    {
        // The walk never makes piece 0 a straight; a hand-built list may, and its start wraps to the last piece.
        var pieces = Maps.Walk("111", "101", "111");
        // Moving the corner to the end makes the top straight piece 0. The piece before index 0 is
        // then the last one, the corner at (4, 4).
        var rotated = pieces.Skip(1).Concat(pieces.Take(1)).ToList();
        Assert.Equal(LeftToRight, rotated[0].Connection);

        var track = new Track(rotated, L, 4);

        Assert.Equal(new Point(4, 4), track.Start);
        Assert.Equal(Maps.Right, track.StartingDirection);
        Assert.Equal(new Point(5, 4), track.GetNextPoint(new Point(4, 4)));
    }

    [Fact]
    public void AnEmptyPieceListIsRefused() =>
        Assert.Throws<ArgumentException>(() => new Track(new List<TrackPiece>(), L, 4));

    /// <summary>
    /// The corner (4, 4) joins right and down, so it bends round (4.5, -4.5), half a cell towards
    /// both. The last two rows are straights, whose centre is the middle of the cell.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 4.5f, -4.5f)]
    [InlineData(6, 4, 5.5f, -4.5f)]
    [InlineData(6, 6, 5.5f, -5.5f)]
    [InlineData(4, 6, 4.5f, -5.5f)]
    [InlineData(5, 4, 5f, -4f)]
    [InlineData(4, 5, 4f, -5f)]
    public void RoadCentresOfTurnsAreTheCornerTheyBendRound(int x, int y, float cx, float cz) =>
        Assert.Equal(new Vector3(cx * L, 0f, cz * L), Build("111", "101", "111").GetCenter(new Point(x, y)));

    [Fact]
    public void TheRoadCentreOfATurnIsHalfwayAlongItsArc()
    {
        var track = Build("111", "101", "111");
        var middle = track.GetRoadCenter(new Point(4, 4));
        // The arc has a radius of half a cell round (4.5, -4.5). Halfway, at 45 degrees, x is 4.5
        // - 0.5 * 0.7071 = 4.146, and z mirrors it.
        Assert.Equal(4.146f * L, middle.X, 0.01f);
        Assert.Equal(-4.146f * L, middle.Z, 0.01f);
        Assert.Equal(L * 0.5f, Vector3.Distance(middle, track.GetCenter(new Point(4, 4))), 0.0001f);
        Assert.Equal(new Vector3(5f * L, 0f, -4f * L), track.GetRoadCenter(new Point(5, 4)));
    }

    [Fact]
    public void CellsOffTheRoadHoldNothing()
    {
        var track = Build("111", "101", "111");
        // The hole in the ring lies inside the loop but is not road. Callers must look at the
        // connection first, because the zero vector and cell (0, 0) are also valid places.
        var centre = new Point(5, 5);
        Assert.Equal(None, track.GetConnection(centre));
        Assert.Equal(Vector3.Zero, track.GetCenter(centre));
        Assert.Equal(Vector3.Zero, track.GetRoadCenter(centre));
        Assert.Equal(Vector3.Zero, track.GetForward(centre));
        Assert.Equal(new Point(0, 0), track.GetNextPoint(centre));
        Assert.False(track.GetIsCurved(centre));
        Assert.True(track.GetIsCurved(new Point(4, 4)));
    }

    /// <summary>
    /// The results match adding half a cell and then dropping the fraction: 6.7 gives 7.2 and so 7,
    /// while -1.6 gives -1.1 and so -1. Cell 0 thus also takes points up to 1.5 cells on its
    /// negative side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(-0.6f, 0f, 0, 0)]
    [InlineData(-0.5f, 0.5f, 0, 0)]
    [InlineData(0.49f, -0.49f, 0, 0)]
    [InlineData(0.5f, -0.5f, 1, 1)]
    [InlineData(4.2f, -6.7f, 4, 7)]
    [InlineData(-1.6f, 0f, -1, 0)]
    public void CoordinatesTruncateTowardZero(float x, float z, int cellX, int cellY) =>
        Assert.Equal(new Point(cellX, cellY), Build("11", "11").GetCoordinate(new Vector3(x * L, 0f, z * L)));

    [Fact]
    public void CellCentresRoundTrip()
    {
        var track = Build("111", "101", "111");
        foreach (var cell in track.RoadPoints.Concat(track.NonRoadPoints))
        {
            Assert.Equal(cell, track.GetCoordinate(track.PointToVector(cell)));
        }
    }

    /// <summary>
    /// Each coordinate is clamped and warned about by itself, so (-1, -1) warns twice and (-1, 5)
    /// once. On a grid of 10, index 9 is the last valid one.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 2)]
    [InlineData(-1, 5, 1)]
    [InlineData(5, 10, 1)]
    [InlineData(10, 10, 2)]
    [InlineData(9, 9, 0)]
    public void QueriesOutsideTheGridAnswerForTheBorderAndWarnPerCoordinate(int x, int y, int warnings)
    {
        var track = Build("11", "11");
        using var log = new LogCapture();
        Assert.Equal(None, track.GetConnection(x, y));
        Assert.Equal(warnings, log.CountOf(LogLevel.Warning, "Track:WarningClamp - Index out of range!"));
        // The total equals the count of warnings, so nothing else was logged.
        Assert.Equal(warnings, log.Sink.Lines.Count);
    }

    // The cells lie in one flat array: an oblong grid catches rows and columns mixed up, and the border cells the
    // clamped look-ups of points outside.
    [Fact]
    public void EveryCellOfAnOblongGridHoldsItsOwnPiece()
    {
        // Four by three cells become 12 by 11 with padding, so swapping x and y in the flat index
        // would reach a wrong cell.
        var pieces = Maps.Walk("1111", "1001", "1111");
        var track = new Track(pieces, L, TrackLayout.TRACK_PADDING);
        Assert.NotEqual(track.Width, track.Height);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = new Point(pieces[i].Position.X + TrackLayout.TRACK_PADDING, pieces[i].Position.Y + TrackLayout.TRACK_PADDING);
            var cell = track.Cell(p);
            Assert.Equal((pieces[i].Connection, pieces[i].Forward, pieces[i].NextDirection, pieces[i].Turn), (cell.Connection, cell.Forward, cell.NextDirection, cell.TurnDirection));
            // Road points keep the order of the pieces, and the remainder makes the last piece
            // lead back to piece zero.
            Assert.Equal(track.RoadPoints[(i + 1) % pieces.Count], cell.NextPoint);
            Assert.Equal(pieces[i].Connection.IsTurn(), cell.IsCurved);
            Assert.Equal(MathF.Abs(cell.Forward.X) == 1f, cell.RunsAlongX);
            // Yaw is measured from +z towards +x, hence X before Z: a cell heading along +x has a
            // yaw of a quarter turn.
            Assert.Equal(MathF.Atan2(cell.Forward.X, cell.Forward.Z), cell.ForwardYaw);
        }

        using var log = new LogCapture();
        // Width + 3 is clamped to the last column while y = 2 is in range, so exactly one line is
        // logged.
        Assert.Equal(track.Cell(new Point(track.Width - 1, 2)).Center, track.Cell(new Point(track.Width + 3, 2)).Center);
        Assert.Single(log.Sink.Lines);
    }

    [Fact]
    public void WarningClampKeepsValuesInRange()
    {
        using var log = new LogCapture();
        Assert.Equal((3, 0, 9), (Track.WarningClamp(3, 0, 9), Track.WarningClamp(-4, 0, 9), Track.WarningClamp(12, 0, 9)));
        Assert.Equal(2, log.Sink.Lines.Count);
    }

    [Fact]
    public void ARandomNonRoadTileTakesOneDraw()
    {
        var track = Build("11", "11");
        // A second generator with the same seed replays the one draw, which shows that the tile is
        // picked by index from the 96 non-road cells.
        var random = new SeededRandom(5);
        var reference = new SeededRandom(5);
        var tile = track.GetRandomNonRoadTile(random);
        Assert.Equal(1, random.Draws);
        Assert.Equal(track.PointToVector(track.NonRoadPoints[reference.Next(0, 96)]), tile);
    }
}
