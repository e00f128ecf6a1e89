/*
 * Checks TrackLayout, which turns random draws into a map of cells and a map into the ordered
 * pieces of a closed loop. The tests follow its stages: placing blocks, adding detours, finding
 * the start, walking the road and naming each piece's connection. Maps are written as rows of
 * digits through the Maps helper, where 1 is road. Where randomness matters, a second SeededRandom
 * with the same seed repeats the expected draws, so the tests fix the order and number of draws as
 * well as the result.
 */
using Tarvolen.Engine.Math;
using TARVOLEN;
using TARVOLEN.TrackGeneration;
using static TARVOLEN.TrackGeneration.TrackConnection;

namespace Tarvolen.Tests.Game.TrackGeneration;

public class TrackLayoutTests
{
    /// <summary>
    /// The loop runs clockwise from the top left. Each connection names the side entered and then
    /// the side left, and the direction beside it is the one in which the road leaves the turn.
    /// </summary>
    private static readonly TrackPiece[] s_square =
    {
        Maps.Piece(0, 0, DownToRight, Maps.Right),
        Maps.Piece(1, 0, LeftToDown, Maps.Back),
        Maps.Piece(1, 1, UpToLeft, Maps.Left),
        Maps.Piece(0, 1, RightToUp, Maps.Forward),
    };

    /// <summary>
    /// Empty rows and columns round the road make no difference, since positions are counted from
    /// the loop's own top left corner.
    /// </summary>
    [Theory]
    [InlineData("11", "11")]
    [InlineData("0000", "0011", "0011")]
    [InlineData("000", "011", "011", "")]
    public void ASquareOfRoadIsFourTurnsShiftedToTheOrigin(params string[] rows) => Assert.Equal(s_square, Maps.Walk(rows));

    [Fact]
    public void ARingHasStraightsThatPointAtTheirNextTurn()
    {
        // A straight carries the direction of the turn ahead, not its own. The piece at (1, 0)
        // runs right but holds Back, because the corner at (2, 0) leaves downwards; the last piece
        // looks past the end of the list to the first corner and holds Right.
        var expected = new[]
        {
            Maps.Piece(0, 0, DownToRight, Maps.Right),
            Maps.Piece(1, 0, LeftToRight, Maps.Back),
            Maps.Piece(2, 0, LeftToDown, Maps.Back),
            Maps.Piece(2, 1, UpToDown, Maps.Left),
            Maps.Piece(2, 2, UpToLeft, Maps.Left),
            Maps.Piece(1, 2, RightToLeft, Maps.Forward),
            Maps.Piece(0, 2, RightToUp, Maps.Forward),
            Maps.Piece(0, 1, DownToUp, Maps.Right),
        };
        Assert.Equal(expected, Maps.Walk("111", "101", "111"));
    }

    [Fact]
    public void AFilledAreaIsDrivenRoundItsOuterRingOnly()
    {
        // Of the 16 road cells 12 are driven. The four in the middle stay road on the map but get
        // no piece, so road cells and pieces need not match in number.
        var pieces = Maps.Walk("1111", "1111", "1111", "1111");
        var ring = new[] { (0, 0), (1, 0), (2, 0), (3, 0), (3, 1), (3, 2), (3, 3), (2, 3), (1, 3), (0, 3), (0, 2), (0, 1) };
        Assert.Equal(ring, pieces.Select(p => (p.Position.X, p.Position.Y)));
        Assert.Equal(4, pieces.Count(p => p.Connection.IsTurn()));
    }

    [Fact]
    public void BumpsOnEveryStraightEdgeBecomeSBends()
    {
        var map = Maps.Of("00000000", "00000000", "00111100", "00111100", "00111100", "00111100", "00000000", "00000000");
        // The map is changed in place. Each side of the 4 by 4 block gains two cells at its
        // middle, one cell further out, which makes 24 road cells; the 20 on the outline become
        // pieces and the four in the middle do not.
        TrackLayout.GenerateDetours(map);
        Assert.Equal("00000000\n00011000\n00111100\n01111110\n01111110\n00111100\n00011000\n00000000\n", TrackLayout.MapToText(map));

        TrackLayout.GenerateTrackPieceList(map, out var pieces);
        // Round a block with a bump on every side there is no straight left at all.
        Assert.Equal(20, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.Connection.IsTurn()));
    }

    [Fact]
    public void DetoursNeedFourCellsOfStraightEdge()
    {
        // A 2 by 3 block has no edge of four: nothing changes.
        var map = Maps.Of("0000", "0110", "0110", "0110", "0000");
        TrackLayout.GenerateDetours(map);
        Assert.Equal("0000\n0110\n0110\n0110\n0000\n", TrackLayout.MapToText(map));
    }

    /// <summary>
    /// The points are the previous, current and next cell, with y growing downwards. Coming from
    /// (1, 0) to (1, 1) means entering from above, so going on to (2, 1) is UpToRight.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1, 1, 2, UpToDown)]
    [InlineData(1, 2, 1, 1, 1, 0, DownToUp)]
    [InlineData(0, 1, 1, 1, 2, 1, LeftToRight)]
    [InlineData(2, 1, 1, 1, 0, 1, RightToLeft)]
    [InlineData(1, 0, 1, 1, 2, 1, UpToRight)]
    [InlineData(2, 1, 1, 1, 1, 0, RightToUp)]
    [InlineData(1, 0, 1, 1, 0, 1, UpToLeft)]
    [InlineData(0, 1, 1, 1, 1, 0, LeftToUp)]
    [InlineData(1, 2, 1, 1, 2, 1, DownToRight)]
    [InlineData(2, 1, 1, 1, 1, 2, RightToDown)]
    [InlineData(1, 2, 1, 1, 0, 1, DownToLeft)]
    [InlineData(0, 1, 1, 1, 1, 2, LeftToDown)]
    public void ConnectionsNameTheEntryThenTheExitSide(int px, int py, int cx, int cy, int nx, int ny, TrackConnection expected) =>
        Assert.Equal(expected, TrackLayout.ResolveConnection(new Point(px, py), new Point(cx, cy), new Point(nx, ny)));

    [Fact]
    public void GoingBackWhereTheRoadCameFromIsNoConnection()
    {
        // The previous and the next cell are the same here, so entry and exit would be one side,
        // and the method throws instead of returning None.
        var error = Assert.Throws<InvalidOperationException>(() => TrackLayout.ResolveConnection(new Point(1, 0), new Point(1, 1), new Point(1, 0)));
        Assert.Equal("Unsupported connection.", error.Message);
    }

    /// <summary>
    /// Cells holding 2 or 9 are not road, and a map without any cells fails in the same way.
    /// </summary>
    [Theory]
    [InlineData("000", "000")]
    [InlineData("222", "292")]
    [InlineData("")]
    public void AMapWithoutRoadFails(params string[] rows)
    {
        using var log = new LogCapture();
        var error = Assert.Throws<InvalidOperationException>(() => Maps.Walk(rows));
        Assert.Equal("Map does not contain any road positions.", error.Message);
        // FindStartPosition reports the missing road by returning false with (-1, -1); it is the
        // walk that turns this into an exception.
        Assert.False(TrackLayout.FindStartPosition(Maps.Of(rows), out var start));
        Assert.Equal(new Point(-1, -1), start);
    }

    /// <summary>
    /// In the first map the walk turns off into the dead end at (3, 1) instead of closing the ring,
    /// and the lone cell of the second has no neighbour to go to. The messages name the cell, which
    /// tells an author where to mend the map.
    /// </summary>
    [Theory]
    [InlineData("the road ends at { 3, 1}", "1110", "1011", "1110")]
    [InlineData("the road ends at { 0, 0}", "1")]
    [InlineData("comes back to { 1, 2}, 11 steps on", "1111", "0001", "1111", "1100")]
    // Six pieces on five cells: the walk would use (1, 0) twice and turn back into the start from its right.
    [InlineData("comes back to { 1, 0}, 5 steps on", "111", "011")]
    public void ARoadThatIsNotOneClosedLoopIsRefused(string reason, params string[] rows)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Maps.Walk(rows));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void AGivenMapCostsNoDraws()
    {
        var random = new SeededRandom(3);
        var pieces = Layouts.Small.LayOut(random, Maps.Of("111", "101", "111"));
        Assert.Equal(8, pieces.Count);
        // A stage with its own map must leave the random sequence untouched, so that later draws
        // do not depend on how the map came about.
        Assert.Equal(0, random.Draws);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(int.MaxValue)]
    public void AGeneratedMapDrawsSizeThenBlocksInOrder(int seed)
    {
        var layout = Layouts.Small;
        var reference = new SeededRandom(seed);
        // The upper bound of Next is exclusive, hence the + 1 to make the maximum reachable.
        // Width, height and count must be drawn in this order to match the generator.
        int width = reference.Next(Layouts.MIN_WIDTH, Layouts.MAX_WIDTH + 1);
        int height = reference.Next(Layouts.MIN_HEIGHT, Layouts.MAX_HEIGHT + 1);
        int count = reference.Next(Layouts.MIN_BLOCKS, Layouts.MAX_BLOCKS + 1);

        var random = new SeededRandom(seed);
        var map = layout.GenerateMap(random);
        Assert.Equal((width, height), (map.GetLength(0), map.GetLength(1)));

        // Two for the size, one for the count, two for the first block, one direction after every block.
        Assert.Equal(2 + 3 + count, random.Draws);
        // Laying out a finished map adds no draws, so the total stays the same.
        layout.LayOut(random, map);
        Assert.Equal(2 + 3 + count, random.Draws);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(31)]
    [InlineData(500)]
    public void ASingleBlockLandsWhereTheDrawsAfterSizeAndCountPutIt(int seed)
    {
        var reference = new SeededRandom(seed);
        // Ranges such as 9 to 10 can give one value only, yet each call moves the sequence on. The
        // block count below is drawn and dropped for the same reason.
        int width = reference.Next(9, 10);
        int height = reference.Next(7, 8);
        reference.Next(1, 2);
        // The corner is the block's top left cell. For a width of 9 it falls on 2 to 5, so the two
        // cell wide block ends at 6 at the latest and leaves two free columns on either side.
        int bx = reference.Next(2, width - 3);
        int by = reference.Next(2, height - 3);

        var random = new SeededRandom(seed);
        var map = new TrackLayout(9, 9, 7, 7, 1, 1).GenerateMap(random);

        var road = new List<(int, int)>();
        // Rows are the outer loop so that the cells come out in the order of the expected list.
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            if (map[x, y] == 1) road.Add((x, y));
        }

        Assert.Equal([(bx, by), (bx + 1, by), (bx, by + 1), (bx + 1, by + 1)], road);
        // Width, height, count, two for the corner and one direction after the block make six.
        Assert.Equal(6, random.Draws);
    }

    [Fact]
    public void BlocksNeverTouchTheOuterRing()
    {
        // Forty blocks are far more than such a small area can hold side by side, which drives
        // them against the limits. The free ring leaves room for the bumps that GenerateDetours
        // adds one cell further out.
        var layout = new TrackLayout(5, 7, 5, 7, 40, 40);
        for (int seed = 0; seed < 200; seed++)
        {
            var random = new SeededRandom(seed);
            layout.GenerateArea(random, out var map);
            layout.GenerateBlocks(random, map);
            int width = map.GetLength(0);
            int height = map.GetLength(1);
            for (int x = 0; x < width; x++)
            {
                for (int y = 0; y < height; y++)
                {
                    bool border = x == 0 || y == 0 || x == width - 1 || y == height - 1;
                    if (border) Assert.Equal(0, map[x, y]);
                }
            }
        }
    }

    [Fact]
    public void NoBlocksLeavesNoRoad()
    {
        var random = new SeededRandom(9);
        var map = new int[8, 8];
        new TrackLayout(8, 8, 8, 8, 0, 0).GenerateBlocks(random, map);
        // The count and the two corner coordinates are drawn even when no block follows. The size
        // costs nothing here because the map is handed in.
        Assert.Equal(3, random.Draws);
        Assert.Throws<InvalidOperationException>(() => TrackLayout.GenerateTrackPieceList(map, out _));
    }

    [Fact]
    public void TheSameSeedLaysTheSameTrack()
    {
        for (int seed = 8; seed < 40; seed++)
        {
            var first = Layouts.Small.GenerateMap(new SeededRandom(seed));
            var second = Layouts.Small.GenerateMap(new SeededRandom(seed));
            Assert.Equal(TrackLayout.MapToText(first), TrackLayout.MapToText(second));
            // With null for the map LayOut generates its own from the random source, so this
            // covers generation and walk together.
            Assert.Equal(Layouts.Small.LayOut(new SeededRandom(seed), null), Layouts.Small.LayOut(new SeededRandom(seed), null));
        }
    }

    [Fact]
    public void EveryLoopStartsWithATurnToTheRightAtTheTopLeft()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            var map = Layouts.Small.GenerateMap(new SeededRandom(seed));
            TrackLayout.FindStartPosition(map, out var start);
            // LayOut takes no draws when it is given a map, so the new random source has no effect
            // on the pieces.
            var pieces = Layouts.Small.LayOut(new SeededRandom(seed), map);
            Assert.Equal(DownToRight, pieces[0].Connection);
            Assert.Equal(Maps.Right, pieces[0].Turn);
            Assert.Equal(0, pieces.Min(p => p.Position.X));
            Assert.Equal(0, pieces.Min(p => p.Position.Y));

            // Walking on from the last piece arrives back at the first: the loop is closed and gapless.
            for (int i = 0; i < pieces.Count; i++)
            {
                var here = pieces[i].Position;
                var there = pieces[(i + 1) % pieces.Count].Position;
                // A distance of one cell along a single axis rules out gaps, diagonal steps and
                // standing still, and the modulo includes the step from the last piece to the
                // first.
                Assert.Equal(1, Math.Abs(here.X - there.X) + Math.Abs(here.Y - there.Y));
            }
        }
    }

    [Fact]
    public void PrintMapLogsTheMapText()
    {
        using var log = new LogCapture();
        TrackLayout.PrintMap(Maps.Of("0110", "0920"));
        // The whole map is one Info entry with a line break after each row, and values other than
        // 0 and 1 are printed as they are.
        Assert.Equal([(Tarvolen.Engine.Services.LogLevel.Info, "0110\n0920\n")], log.Sink.Lines);
    }

    /// <summary>
    /// The map is 4 wide and 2 high, so (3, 1) is the last valid cell; the failing cases go just
    /// past each edge.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 1, true)]
    [InlineData(4, 1, false)]
    [InlineData(3, 2, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void CoordinatesOnTheMap(int x, int y, bool onMap) => Assert.Equal(onMap, TrackLayout.IsCoordinateOnMap(4, 2, x, y));
}

/// <summary>A small generator setting: quick to run, and small enough to make short and odd loops.</summary>
internal static class Layouts
{
    /// <summary>
    /// All these bounds are inclusive, as GenerateMap can reach the maximum too. The minimum sizes
    /// must not go below 5, the least that leaves room to draw the first block's corner.
    /// </summary>
    public const int MIN_WIDTH = 6;
    public const int MAX_WIDTH = 10;
    public const int MIN_HEIGHT = 5;
    public const int MAX_HEIGHT = 9;
    public const int MIN_BLOCKS = 2;
    public const int MAX_BLOCKS = 12;

    /// <summary>
    /// One instance serves all tests: each call gets its own SeededRandom, and the tests rely on
    /// the same seed giving the same map whatever ran before.
    /// </summary>
    public static readonly TrackLayout Small = new(MIN_WIDTH, MAX_WIDTH, MIN_HEIGHT, MAX_HEIGHT, MIN_BLOCKS, MAX_BLOCKS);
}
