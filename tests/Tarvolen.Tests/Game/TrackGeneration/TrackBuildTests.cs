/*
 * Checks what TrackGenerator puts into the scene: one tile per cell, coin lines on straights, the
 * finish line and the scenery. Some tests call CreateTrack with their own SeededRandom, so that
 * they can count or replay its draws; others call GenerateTrack with a stage number and compare
 * whole builds. Themes, pool and generator mostly come from TrackFixtures, and the small loops
 * from Maps. The order of the random draws is part of what is tested, so an added or moved draw in
 * the generator fails here even if the track still looks right.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackGeneration;

public sealed class TrackBuildTests
{
    /// <summary>
    /// Both rows are all road, so the loop uses all eight cells: four turns at the ends and two
    /// straights on each long side.
    /// </summary>
    private static readonly string[] s_ring = ["1111", "1111"];

    [Fact]
    public void EachCellCostsOneDrawAndEveryCoinLineAfterTheFirstOneMore()
    {
        using var host = new HeadlessHost();
        var (pool, generator) = TrackFixtures.Generator(TrackFixtures.Theme("A", variants: 3), TrackFixtures.Theme("B", variants: 2));
        var track = TrackFixtures.TrackOf(4, "111111", "100001", "111111");
        var random = new SeededRandom(77);

        generator.CreateTrack(random, track);

        int eligible = 0;
        for (int x = 0; x < track.Width; x++)
        for (int y = 0; y < track.Height; y++)
        {
            var cell = new Point(x, y);
            // The start cell and the one after it stay free of coins, so they cost no draw either.
            if (track.GetConnection(cell).IsStraight() && cell != track.Start && cell != track.GetNextPoint(track.Start)) eligible++;
        }

        // The theme, one variant per cell, and a keep-or-skip draw for every eligible straight but the first.
        Assert.Equal(1 + track.Width * track.Height + (eligible - 1), random.Draws);
        // Cells without road get a tile as well, so the count is that of the whole grid and not of
        // the road.
        Assert.Equal(track.Width * track.Height, pool.AllActive().Count());
        Assert.Equal(0, generator.Collectibles.Count % 4);
        // The first eligible straight gets its line without a draw, so at least one line of four
        // is there whatever the seed.
        Assert.True(generator.Collectibles.Count >= 4);
        foreach (var tile in pool.AllActive())
        {
            var cell = track.GetCoordinate(tile.Transform.Position);
            // Grid y grows towards negative z. With a side of 20, cell (5, 5) stands at (100, 0,
            // -100).
            Assert.Equal(new Vector3(cell.X * 20f, 0f, -cell.Y * 20f), tile.Transform.Position);
            // Tile names have the form "A LeftToRight 2", so the prefix proves both that the tile
            // is from the chosen theme and that it fits its cell's connection.
            Assert.StartsWith($"{generator.TrackType!.Name} {track.GetConnection(cell)} ", tile.Name);
        }
    }

    [Theory]
    [InlineData(77)]
    [InlineData(5)]
    [InlineData(2024)]
    public void TileVariantsAndCoinLineDrawsInterleaveCellByCellColumnFirst(int seed)
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme("A", variants: 3);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var track = TrackFixtures.TrackOf(4, "11111111", "10000001", "10000001", "11111111");

        var random = new SeededRandom(seed);
        generator.CreateTrack(random, track);

        // Replay the sequence: the theme, then per cell its variant and, for an eligible straight after the first
        // line, the keep-or-skip draw right after it.
        var replay = new SeededRandom(seed);
        // With a single theme the draw can only give 0, but it still moves the sequence on.
        // Leaving it out would put every later replayed value one place off.
        Assert.Equal(0, replay.Next(0, 1));
        // ToDictionary throws on a repeated key, so two tiles on one cell would fail here already.
        var tiles = pool.AllActive().ToDictionary(t => track.GetCoordinate(t.Transform.Position));
        var lines = new List<Vector3>();
        bool anyLine = false;
        for (int x = 0; x < track.Width; x++)
        for (int y = 0; y < track.Height; y++)
        {
            var cell = new Point(x, y);
            var connection = track.GetConnection(cell);
            // The variant is drawn for every cell, road or not, and before the coin decision for
            // the same cell.
            Assert.Equal($"A {connection} {replay.Next(0, 3)}", tiles[cell].Name);
            if (!connection.IsStraight() || cell == track.Start || cell == track.GetNextPoint(track.Start)) continue;
            // Until a line exists the left side is false and no value is drawn, which makes the
            // first line certain. After that 0 to 7 skip the cell and 8 or 9 keep it, about two in
            // ten.
            if (anyLine && replay.Next(0, 10) < 8) continue;
            anyLine = true;
            lines.Add(new Vector3(x * 20f, 0.5f, -y * 20f));
        }

        // Equal counts show that the generator drew nothing beyond what was replayed.
        Assert.Equal(replay.Draws, random.Draws);
        var laid = generator.Collectibles.Select(c => c.Transform.Position).ToList();
        Assert.Equal(lines.Count * 4, laid.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            // The four coins stand at 0, 1/4, 1/2 and 3/4 of the way through the cell, so the
            // third of each group, at 4 * i + 2, marks the centre. The small tolerance allows for
            // float rounding.
            Assert.True(Vector3.Distance(lines[i], laid[4 * i + 2]) < 1e-4f, $"line {i} centre {laid[4 * i + 2]}, expected {lines[i]}");
        }
    }

    [Fact]
    public void TheFirstCoinLineRunsFromItsEntryEdgeAndStopsAQuarterTileShortOfItsExit()
    {
        using var host = new HeadlessHost();
        var (_, generator) = TrackFixtures.Generator(TrackFixtures.Theme());
        // Loop: (0,0) turn, (1,0) and (2,0) left to right, (3,0) turn, (3,1) turn, (2,1) and (1,1) right to left.
        var track = TrackFixtures.TrackOf(4, s_ring);

        generator.CreateTrack(new SeededRandom(1), track);

        // Column by column the first eligible cell is (1, 1) + padding: the start (0,0) and the cell after it (1,0) have none.
        var first = generator.Collectibles.Take(4).Select(c => c.Transform.Position).ToArray();
        // Cell (1, 1) plus the padding of 4 is cell (5, 5). It is driven right to left, so the
        // coins stand at x = 110, 105, 100 and 95, and the exit edge at 90 stays empty for the
        // next tile.
        float x = 5 * 20f, z = -5 * 20f;
        Assert.Equal(new[] { new Vector3(x + 10f, 0.5f, z), new Vector3(x + 5f, 0.5f, z), new Vector3(x, 0.5f, z), new Vector3(x - 5f, 0.5f, z) }, first);
        Assert.All(generator.Collectibles, c => Assert.Equal(Quaternion.Identity, c.Transform.Rotation));
    }

    /// <summary>
    /// Offsets are measured from the tile's middle, so a side of 20 gives 10 either way. Up on the
    /// map is positive z: UpToDown enters at z = 10 and leaves at z = -10.
    /// </summary>
    [Theory]
    [InlineData(TrackConnection.LeftToRight, -10f, 0f, 10f, 0f)]
    [InlineData(TrackConnection.RightToLeft, 10f, 0f, -10f, 0f)]
    [InlineData(TrackConnection.UpToDown, 0f, 10f, 0f, -10f)]
    [InlineData(TrackConnection.DownToUp, 0f, -10f, 0f, 10f)]
    public void StraightsHaveCoinLinesAlongTheirMiddle(TrackConnection connection, float sx, float sz, float ex, float ez)
    {
        // Setting the side length is enough here; the offsets are resolved without a host, a theme
        // or a built track.
        var generator = new TrackGenerator { m_pieceSideLength = 20 };
        Assert.True(generator.ResolveCoinLineOffsets(connection, out var start, out var end));
        Assert.Equal(new Vector3(sx, 0f, sz), start);
        Assert.Equal(new Vector3(ex, 0f, ez), end);
    }

    [Theory]
    [InlineData(TrackConnection.None)]
    [InlineData(TrackConnection.UpToRight)]
    [InlineData(TrackConnection.LeftToDown)]
    public void OtherConnectionsHaveNoCoinLine(TrackConnection connection)
    {
        var generator = new TrackGenerator { m_pieceSideLength = 20 };
        // A false result comes with both offsets at zero, for an empty cell as well as for turns.
        Assert.False(generator.ResolveCoinLineOffsets(connection, out var start, out var end));
        Assert.Equal(Vector3.Zero, start);
        Assert.Equal(Vector3.Zero, end);
    }

    [Fact]
    public void ALoopWithASingleStraightGetsNoCoins()
    {
        using var host = new HeadlessHost();
        var (_, generator) = TrackFixtures.Generator(TrackFixtures.Theme());
        // The only straight is the cell after the start, which never gets coins.
        var pieces = new List<TrackPiece>
        {
            Maps.Piece(0, 1, TrackConnection.DownToRight, Maps.Right),
            Maps.Piece(1, 1, TrackConnection.LeftToRight, Maps.Forward),
            Maps.Piece(2, 1, TrackConnection.LeftToUp, Maps.Forward),
            Maps.Piece(2, 0, TrackConnection.DownToLeft, Maps.Left),
            Maps.Piece(1, 0, TrackConnection.RightToDown, Maps.Back),
        };
        // The pieces go straight into Track without a map being walked, and the first in the list
        // serves as the start.
        generator.CreateTrack(new SeededRandom(3), new Track(pieces, TrackFixtures.SIDE, 4));
        Assert.Empty(generator.Collectibles);
    }

    [Fact]
    public void ANewBuildReplacesTheTrackObjectAndCoinsAndTheFinishLineFacesTheRace()
    {
        using var host = new HeadlessHost();
        var (_, generator) = TrackFixtures.Generator(TrackFixtures.Theme());
        generator.GenerateTrack(1, Maps.Of("11111", "10001", "11111"));
        // The references are taken before the second build, because the generator's properties
        // then lead to the new objects. ToList keeps the old coins even if the generator empties
        // or refills its own collection.
        var oldTrack = generator.TrackObject!;
        var oldCoins = generator.Collectibles.ToList();

        var track = generator.GenerateTrack(2, Maps.Of(s_ring));

        // No frame is run in between, so the old objects must count as destroyed as soon as
        // GenerateTrack returns.
        Assert.True(oldTrack.IsDestroyed);
        Assert.All(oldCoins, c => Assert.True(c.IsDestroyed));
        Assert.Equal(TrackGenerator.TRACK_OBJECT_NAME, generator.TrackObject!.Name);
        // Single also fails if an earlier finish line is still there or if tiles or coins are put
        // under the track object.
        var finish = Assert.Single(generator.TrackObject.Transform.Children);
        Assert.Equal(track.StartingPosition, finish.Position);
        Assert.True(Vector3.Distance(track.StartingDirection, finish.Forward) < 1e-5f);
    }

    [Fact]
    public void SceneryStillWaitingFromAnEarlierBuildNeverLandsOnTheNextTrack()
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(fullTiles: true);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var house = theme.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile)[0].Template;

        generator.GenerateTrack(1, Maps.Of(s_ring));
        // No frame has run since the first build, so its scenery is still waiting when the props
        // go back to the pool. The step after the second build is the first chance for either
        // scenery to be placed.
        pool.PoolAllProps();
        generator.GenerateTrack(1, Maps.Of(s_ring));
        host.Step();

        // One scenery pass, for the second build only.
        int houses = pool.ActiveOf(house).Count;
        // One pass gives 20 to 39 houses here, so two passes would give at least 40 and leave the
        // range.
        Assert.InRange(houses, 20, 39);
        // This comes down to stored props equalling active ones. A house made for the first build
        // and since returned to the pool would raise the stored number and show up here.
        Assert.Equal(houses, pool.NumStoredProps - pool.AllActive().Count(p => p.Template != house));
    }

    [Fact]
    public void BuildingAStageTwiceGivesTheSameThemeTilesCoinsAndScenery()
    {
        static List<string> Build(int stage)
        {
            // Each call has its own host and pool, so the two lists compared below share no
            // objects.
            using var host = new HeadlessHost();
            var pool = TARVOLEN.Content.TrackBuildContent.CreatePropPool();
            var generator = TARVOLEN.Content.FreeDriveScene.CreateTrackGenerator(scenery: true);
            var objects = new List<string>();
            // The second build of the run reuses pooled objects: it must still match a fresh one.
            for (int build = 0; build < 2; build++)
            {
                pool.PoolAllProps();
                generator.GenerateTrack(stage, TARVOLEN.Content.Tracks.MapForStage(stage));
                host.Step();
                // Clearing in each round means that the list returned describes the second build,
                // the one made from reused props.
                objects.Clear();
                objects.Add(generator.TrackType!.Name);
                foreach (var coin in generator.Collectibles) objects.Add($"coin {coin.Transform.Position}");
                // Sorting makes the comparison independent of the order in which the pool lists
                // its props. Coins are left unsorted above, so their order is compared too.
                foreach (var prop in pool.AllActive().OrderBy(p => p.Transform.Position.X).ThenBy(p => p.Transform.Position.Z).ThenBy(p => p.Name, StringComparer.Ordinal))
                {
                    // Records which optional parts of a decoration set are switched on; a prop
                    // without a set adds an empty text.
                    var toggles = prop.GetComponent<TrackPropSet>() is { } set ? string.Join(",", set.m_toggleable.Select(t => t.ActiveSelf)) : "";
                    objects.Add($"{prop.Name} {prop.Transform.Position} {prop.Transform.Rotation} {toggles}");
                }
            }

            return objects;
        }

        foreach (int stage in new[] { 3, 1001 })
        {
            var first = Build(stage);
            var second = Build(stage);
            // Keeps two nearly empty builds from passing as equal.
            Assert.True(first.Count > 300);
            Assert.Equal(first, second);
        }
    }
}
