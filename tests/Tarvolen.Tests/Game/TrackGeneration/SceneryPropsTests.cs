/*
 * Checks the scenery put around a finished track: trees, props that fill a free cell, and
 * decoration sets on road cells. Much of it rests on the count and order of random draws, since
 * one more or one fewer would shift everything placed later from the same seed. Tests therefore
 * compare SeededRandom.Draws, or run a second generator with the same seed and repeat the expected
 * draws by hand. Each test creates its HeadlessHost first, and TrackFixtures supplies the theme,
 * the pool and the generator. CreateTrack and GenerateTrack leave the scenery to the next host
 * step, while the Place methods act at once.
 */
using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN.TrackGeneration;
using Xunit;

namespace Tarvolen.Tests.Game.TrackGeneration;

public sealed class SceneryPropsTests
{
    /// <summary>
    /// Eight road cells around one free centre. The padding given to TrackOf adds free cells on
    /// each side.
    /// </summary>
    private static readonly string[] s_ring = ["111", "101", "111"];

    [Fact]
    public void TreesCostOneDrawPerNonZeroSampleAndStayOffTheRoad()
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(trees: true);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var track = TrackFixtures.TrackOf(2, s_ring);
        // Trees are kept off the road by testing what stands in the scene, so the road tiles must
        // be spawned before PlaceTrees runs.
        foreach (var cell in track.RoadPoints) generator.SpawnProp(theme.GetRoadTemplates(track.GetConnection(cell))![0], track.PointToVector(cell));

        // The probe shares the seed 42 with the generator used below, so its first three draws are
        // the noise offsets and scale that PlaceTrees will use. The upper bounds are exclusive,
        // which makes the scale 4 to 8.
        var probe = new SeededRandom(42);
        int sx = probe.Next(0, 999), sy = probe.Next(0, 999), scale = probe.Next(4, 9);
        // Each cell has 8 samples along a side. The ring with a padding of 2 is 7 by 7 cells, so
        // the noise map is 56 by 56.
        int width = 8 * track.Width, height = 8 * track.Height;
        var noise = TrackGenerator.GetPerlinNoiseMap(new Vector2(sx, sy), scale, width, height);
        int nonZero = noise.Cast<float>().Count(v => v != 0f);

        // A fresh generator is needed, because the probe has already used up its first draws.
        var random = new SeededRandom(42);
        generator.PlaceTrees(random, track, theme);

        var trees = pool.AllActive().Where(p => p.Name.StartsWith("Tree", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(trees);
        // Three draws for the noise, one per sample that is not 0, and a kind and an angle per tree placed.
        Assert.Equal(3 + nonZero + 2 * trees.Count, random.Draws);
        // The road test's sphere (radius 2) keeps every tree that far from every road tile.
        foreach (var tree in trees)
        {
            foreach (var cell in track.RoadPoints)
            {
                // Distance on the ground from the tree to the tile's square, which is 20 wide and
                // so reaches 10 from its centre. Rows grow downwards, so a cell's z is -20 * Y. A
                // tree at (13, 14) from a tile at the origin leaves (3, 4), a distance of 5;
                // inside the square both parts are cut to 0.
                var d = Vector2.Max(Vector2.Zero, Vector2.Abs(new Vector2(tree.Transform.Position.X, tree.Transform.Position.Z) - new Vector2(cell.X * 20f, -cell.Y * 20f)) - new Vector2(10f));
                // The bound is a little under the radius of 2, to leave room for float rounding.
                Assert.True(d.Length() > 1.99f, $"tree at {tree.Transform.Position} too close to road cell {cell}");
            }
        }

        Assert.All(trees, t =>
        {
            // The angle is drawn in whole degrees. It is compared to two decimals because reading
            // it back from the rotation can bring small rounding errors.
            var yaw = t.Transform.EulerAngles.Y;
            Assert.Equal(MathF.Round(yaw), yaw, 2);
        });
    }

    /// <summary>
    /// Without trees not even the three noise draws are made, so the draws that follow keep their
    /// places.
    /// </summary>
    [Fact]
    public void AThemeWithoutTreesDrawsNothingForThem()
    {
        using var host = new HeadlessHost();
        var (_, generator) = TrackFixtures.Generator(TrackFixtures.Theme());
        var random = new SeededRandom(5);
        generator.PlaceTrees(random, TrackFixtures.TrackOf(2, s_ring), TrackFixtures.Theme());
        Assert.Equal(0, random.Draws);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void WithoutTreesFullTilePropsThenRoadSetsFollowStraightOnTheBuildsDraws(int seed)
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(fullTiles: true, sets: true);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var track = TrackFixtures.TrackOf(1, "1111", "1001", "1111");
        var random = new SeededRandom(seed);
        generator.CreateTrack(random, track);
        // Must be read before the step, which adds the scenery's own draws to the same generator.
        long buildDraws = random.Draws;

        host.Step();

        // Brings a second generator to the point where the build stopped, one raw number for each
        // counted draw.
        var replay = new SeededRandom(seed);
        for (long i = 0; i < buildDraws; i++) replay.NextRaw();
        var free = new List<TARVOLEN.Point>(track.NonRoadPoints);
        // The padded map has 6 by 5 cells, 10 of them road, so 20 are free. The count drawn is 20
        // to 39 and is always cut to 20 here: every free cell gets a house, and only the order
        // depends on the seed.
        int houses = Math.Min(replay.Next(20, 40), free.Count);
        var expectedHouses = new List<Vector3>();
        for (int n = 0; n < houses; n++)
        {
            // The draw is an index into the cells still free. Removing the chosen one rules out
            // repeats and keeps the others in order, which the later indexes depend on.
            int k = replay.Next(0, free.Count);
            expectedHouses.Add(track.PointToVector(free[k]));
            free.RemoveAt(k);
            // Choosing among one kind can only give 0, but it still uses up a draw.
            replay.Next(0, 1);
        }

        var house = theme.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile)[0].Template;
        // Compared without sorting, so the houses must also be placed in the order drawn.
        Assert.Equal(expectedHouses, pool.ActiveOf(house).Select(h => h.Transform.Position));

        var road = new List<TARVOLEN.Point>(track.RoadPoints);
        // Five to nine sets for 10 road cells, so the cut never applies on this track.
        int sets = Math.Min(replay.Next(5, 10), road.Count);
        var expectedSets = new List<(Vector3, bool)>();
        for (int n = 0; n < sets; n++)
        {
            int k = replay.Next(0, road.Count);
            var cell = road[k];
            road.RemoveAt(k);
            replay.Next(0, 1);
            // The third draw of each set, after the cell and the template, decides whether its
            // optional parts show.
            expectedSets.Add((track.PointToVector(cell), replay.Next(0, 2) != 0));
        }

        // The sets are collected template by template, not in the order placed, so both sides are
        // sorted by position. No two sets share a cell, which makes that order unambiguous.
        var placed = theme.m_propSetTemplates.SelectMany(pool.ActiveOf)
            .Select(p => (p.Transform.Position, p.GetComponent<TrackPropSet>()!.m_toggleable[0].ActiveSelf));
        Assert.Equal(expectedSets.OrderBy(e => e.Item1.X).ThenBy(e => e.Item1.Z), placed.OrderBy(e => e.Item1.X).ThenBy(e => e.Item1.Z));
        // Equal totals show that nothing was drawn beyond the houses and the sets.
        Assert.Equal(replay.Draws, random.Draws);
    }

    [Theory]
    [InlineData(0, 1, 3)] // the ring's centre is the only free cell: the count is cut to 1
    [InlineData(2, 20, 0)] // 41 free cells: 20 to 39 props
    public void FullTilePropsTakeDistinctFreeCellsUpToTheCount(int padding, int atLeast, int exactDraws)
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(fullTiles: true);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var track = TrackFixtures.TrackOf(padding, s_ring);
        var random = new SeededRandom(9);

        generator.PlaceFullTileProps(random, track, theme);

        var houses = pool.AllActive().ToList();
        Assert.InRange(houses.Count, atLeast, 39);
        Assert.Equal(houses.Count, houses.Select(h => h.Transform.Position).Distinct().Count());
        // Turns each position back into its cell to show that no prop stands on the road.
        Assert.All(houses, h => Assert.Contains(track.GetCoordinate(h.Transform.Position), track.NonRoadPoints));
        // One draw for the count, then a cell and a kind for each prop. The single free cell thus
        // costs 1 + 2 * 1 = 3.
        Assert.Equal(1 + 2 * houses.Count, random.Draws);
        if (exactDraws > 0) Assert.Equal(exactDraws, random.Draws);
    }

    /// <summary>
    /// At least five sets are asked for, so the count is cut to the four cells. With sets each cell
    /// costs three draws, 1 + 4 * 3 = 13 in all. Without any set to place, the count and one draw
    /// per cell are still spent, which makes 5.
    /// </summary>
    [Theory]
    [InlineData(true, 1 + 4 * 3)]
    [InlineData(false, 1 + 4)]
    public void AFourCellLoopGetsADecorationSetOnEveryCell(bool sets, int draws)
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(sets: sets);
        var (pool, generator) = TrackFixtures.Generator(theme);
        var track = TrackFixtures.TrackOf(1, "11", "11");
        var random = new SeededRandom(11);

        generator.PlaceRoadProps(random, track, theme);

        Assert.Equal(draws, random.Draws);
        var placed = pool.AllActive().ToList();
        Assert.Equal(sets ? 4 : 0, placed.Count);
        if (!sets) return;
        Assert.Equal(track.RoadPoints.Select(track.PointToVector).OrderBy(v => v.X).ThenBy(v => v.Z),
            placed.Select(p => p.Transform.Position).OrderBy(v => v.X).ThenBy(v => v.Z));
        // Each cell of a two by two loop is a corner, so only sets made for turns may be chosen.
        Assert.All(placed, p => Assert.Equal(TrackPropSet.PropRoadType.Turn, p.GetComponent<TrackPropSet>()!.RoadType));
    }

    /// <summary>
    /// Both directions through a cell share an angle, as the road looks the same either way. None
    /// and 13 leave the set at 0 degrees.
    /// </summary>
    [Theory]
    [InlineData(TrackConnection.None, 0f)]
    [InlineData(TrackConnection.LeftToRight, 0f)]
    [InlineData(TrackConnection.RightToLeft, 0f)]
    [InlineData(TrackConnection.DownToLeft, 0f)]
    [InlineData(TrackConnection.LeftToDown, 0f)]
    [InlineData(TrackConnection.UpToDown, 90f)]
    [InlineData(TrackConnection.DownToUp, 90f)]
    [InlineData(TrackConnection.UpToLeft, 90f)]
    [InlineData(TrackConnection.LeftToUp, 90f)]
    [InlineData(TrackConnection.UpToRight, 180f)]
    [InlineData(TrackConnection.RightToUp, 180f)]
    [InlineData(TrackConnection.DownToRight, 270f)]
    [InlineData(TrackConnection.RightToDown, 270f)]
    [InlineData((TrackConnection)13, 0f)]
    public void DecorationSetsTurnClockwiseToFitTheirCell(TrackConnection connection, float degrees)
    {
        using var host = new HeadlessHost();
        var set = SceneObject.Instantiate(TrackFixtures.Set("Set", TrackPropSet.PropRoadType.Turn)).GetComponent<TrackPropSet>()!;
        // Starts from a yaw of 33 degrees, so the test fails if the angle is added to the old
        // rotation instead of replacing it.
        set.Transform.Rotation = MathUtil.Euler(0f, 33f, 0f);

        set.RotateToTrackConnection(connection);

        // Clockwise seen from above: +z (up the screen) turns toward +x.
        var expected = new Vector3(MathF.Sin(degrees * MathUtil.DEG_TO_RAD), 0f, MathF.Cos(degrees * MathUtil.DEG_TO_RAD));
        Assert.True(Vector3.Distance(expected, set.Transform.Forward) < 1e-5f, $"{connection}: {set.Transform.Forward}");
    }

    [Fact]
    public void TogglingSwitchesEveryOptionalPartTogether()
    {
        using var host = new HeadlessHost();
        var set = SceneObject.Instantiate(TrackFixtures.Set("Set", TrackPropSet.PropRoadType.Straigth)).GetComponent<TrackPropSet>()!;
        // A second part makes sure that the whole list is switched and not just its first entry.
        set.m_toggleable.Add(new SceneObject("Second", set.Transform));
        set.ToggleToggleable(false);
        Assert.All(set.m_toggleable, t => Assert.False(t.ActiveSelf));
        set.ToggleToggleable(true);
        Assert.All(set.m_toggleable, t => Assert.True(t.ActiveSelf));
    }

    /// <summary>
    /// The three objects stand 40 apart, so each probe can touch only the one it is meant for.
    /// </summary>
    [Fact]
    public void TheRoadTestSeesRoadAndPropsButNotGround()
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(fullTiles: true);
        var (_, generator) = TrackFixtures.Generator(theme);
        generator.SpawnProp(theme.GetRoadTemplates(TrackConnection.LeftToRight)![0], Vector3.Zero);
        generator.SpawnProp(theme.GetRoadTemplates(TrackConnection.None)![0], new Vector3(40f, 0f, 0f));
        generator.SpawnProp(theme.GetPropsOfType(TrackTypeDefinition.PropSize.FullTile)[0].Template, new Vector3(80f, 0f, 0f));

        Assert.True(generator.IsRoad(new Vector3(5f, 0f, 5f)));
        // The tile ends at x = 10, so this point lies 1.5 outside it and the sphere of radius 2
        // still touches it.
        Assert.True(generator.IsRoad(new Vector3(11.5f, 0f, 0f)));
        Assert.False(generator.IsRoad(new Vector3(40f, 0f, 0f)));
        // A full-tile prop counts as road in this test, although it stands on none.
        Assert.True(generator.IsRoad(new Vector3(80f, 0f, 0f)));
    }

    [Fact]
    public void SceneryWaitsForThePhysicsStepThenGoesDownInOneFrameUnderThePool()
    {
        using var host = new HeadlessHost();
        var theme = TrackFixtures.Theme(trees: true, fullTiles: true, sets: true);
        var (pool, generator) = TrackFixtures.Generator(theme);
        generator.GenerateTrack(4, Maps.Of("111111", "100001", "111111"));
        // Counted before the step, while only the track's own tiles are out, so that the scenery
        // can be told from them.
        int tiles = pool.AllActive().Count();

        host.Step();

        Assert.True(pool.AllActive().Count() > tiles + 20);
        // Each object hangs under its template's holder, and the holder under the pool, hence the
        // two parents.
        Assert.All(pool.AllActive(), p => Assert.Same(pool.Transform, p.Transform.Parent!.Parent));
        // The finish line is the track object's only child, since tiles and props belong to the
        // pool.
        Assert.Same(theme.FinishLine, Assert.Single(generator.TrackObject!.Transform.Children).SceneObject.Template);
    }
}
