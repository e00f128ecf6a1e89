/*
 * Checks the authored maps and number ranges in Tracks and the stages that come out of them. Stage
 * numbers up to PREMADE_MAP_INDEX_THRESHOLD are treated as hand-made maps and higher ones as
 * generated. Most tests ask Tracks.LayOutStage for a stage's map and its pieces in driving order
 * and check those directly, wrapping them in a Track where the start or the next cell matters. The
 * last test starts a HeadlessHost to compare TrackGenerator's result with that layout.
 */
using System.Globalization;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;
using Xunit.Abstractions;

namespace Tarvolen.Tests.Game.TrackGeneration;

/// <summary>The authored maps and ranges, and the stages they make.</summary>
public class StageTracksTests
{
    // Set to sweep more stages than the default sample, e.g. TARVOLEN_STAGE_SWEEP=100000 for the full check.
    private const string SWEEP_VARIABLE = "TARVOLEN_STAGE_SWEEP";
    /// <summary>
    /// Used as the last stage number, inclusive, so the default sweep covers stages 0 to 2000,
    /// which is 2001 stages.
    /// </summary>
    private const int DEFAULT_SWEEP = 2000;

    private readonly ITestOutputHelper m_output;

    public StageTracksTests(ITestOutputHelper output) => m_output = output;

    /// <summary>
    /// Stage 0 has a map too and the threshold itself is still a hand-made stage, hence the extra
    /// one.
    /// </summary>
    [Fact]
    public void EveryStageUpToTheThresholdHasAMap() => Assert.Equal(Tracks.PREMADE_MAP_INDEX_THRESHOLD + 1, Tracks.PremadeTracks.Count);

    [Fact]
    public void EveryHandMadeMapIsASingleRingDrivenOnce()
    {
        for (int stage = 0; stage <= Tracks.PREMADE_MAP_INDEX_THRESHOLD; stage++)
        {
            var (map, pieces) = Tracks.LayOutStage(stage);
            // Only cells holding 1 count as road. Equal counts together with distinct positions
            // prove that each road cell is driven exactly once; the count alone would miss one
            // cell driven twice while another is left out.
            int roadCells = map.Cast<int>().Count(v => v == 1);
            Assert.True(roadCells == pieces.Count, $"stage {stage}: {pieces.Count} pieces for {roadCells} road cells");
            Assert.Equal(pieces.Count, pieces.Select(p => p.Position).Distinct().Count());
            Assert.Contains(pieces, p => p.Connection.IsStraight());
        }
    }

    [Fact]
    public void TheTutorialsFirstTwoCornersAreWhereItWaits()
    {
        var track = new Track(Tracks.LayOutStage(0).Pieces, Tracks.PIECE_SIDE_LENGTH, TrackLayout.TRACK_PADDING);
        var corners = new List<Point>();
        // The walk begins at the cell after the start, so a turn on the start cell itself is not
        // taken for the first corner. The corners found are in track coordinates, with the padding
        // included.
        var cell = track.GetNextPoint(track.Start);
        while (corners.Count < 2)
        {
            if (track.GetIsCurved(cell)) corners.Add(cell);
            cell = track.GetNextPoint(cell);
        }

        Assert.Equal([new Point(6, 4), new Point(6, 6)], corners);
    }

    /// <summary>Turns that follow each other directly round a stage's loop: S-bends, hairpins, staircases.</summary>
    private static int BackToBackTurns(int stage)
    {
        var pieces = Tracks.LayOutStage(stage).Pieces;
        int count = 0;
        for (int i = 0; i < pieces.Count; i++)
        {
            // The modulo pairs the last piece with the first, because the list is a closed loop. A
            // run of three turns between straights counts as two, and a loop of four turns alone
            // counts as four.
            if (pieces[i].Connection.IsTurn() && pieces[(i + 1) % pieces.Count].Connection.IsTurn()) count++;
        }

        return count;
    }

    [Fact]
    public void TheFirstMapsAreTheGentlestAndBringTheSBendsLast()
    {
        // The range begins at 1, so the tutorial map of stage 0 takes no part in the comparison.
        var handMade = Enumerable.Range(1, Tracks.PREMADE_MAP_INDEX_THRESHOLD).Select(BackToBackTurns).ToArray();
        int gentlestGenerated = Enumerable.Range(Tracks.PREMADE_MAP_INDEX_THRESHOLD + 1, 300).Min(BackToBackTurns);

        // Turns one at a time up to stage 5; then only ever more turns in a row, never more than any generated stage has.
        Assert.All(handMade.Take(5), n => Assert.Equal(0, n));
        // A sequence equal to its own sorted copy never falls, though neighbouring stages may have
        // the same number.
        Assert.Equal(handMade.Order(), handMade);
        Assert.True(handMade[^1] > 0, "the S-bends come before the generated stages do");
        Assert.True(handMade.Max() <= gentlestGenerated, $"{handMade.Max()} turns in a row against {gentlestGenerated}");

        // Long straights: every first map has a run of at least four straight tiles.
        for (int stage = 1; stage <= Tracks.PREMADE_MAP_INDEX_THRESHOLD; stage++)
        {
            var pieces = Tracks.LayOutStage(stage).Pieces;
            int run = 0, longest = 0;
            // Going round twice measures a straight that runs over the end of the list. With 10
            // pieces and straights at 8, 9, 0 and 1, the first pass sees runs of two, and steps 8
            // to 11 see the full four. The cap at pieces.Count keeps a run from being counted more
            // than once round.
            for (int i = 0; i < 2 * pieces.Count; i++)
            {
                run = pieces[i % pieces.Count].Connection.IsStraight() ? run + 1 : 0;
                longest = System.Math.Max(longest, System.Math.Min(run, pieces.Count));
            }

            Assert.True(longest >= 4, $"stage {stage}: longest straight {longest} tiles");
        }
    }

    [Fact]
    public void TheRangesLeaveRoomForTheFirstBlock()
    {
        // The corner of the first block is drawn from 2 up to the size minus 3, so a size below 5
        // would turn that range round. The upper bound also checks that each minimum does not
        // exceed its maximum.
        Assert.InRange(Tracks.MIN_AREA_WIDTH, 5, Tracks.MAX_AREA_WIDTH);
        Assert.InRange(Tracks.MIN_AREA_HEIGHT, 5, Tracks.MAX_AREA_HEIGHT);
        Assert.InRange(Tracks.BLOCK_MIN_COUNT, 1, Tracks.BLOCK_MAX_COUNT);
    }

    [Fact]
    public void EveryStageBuilds()
    {
        // NumberStyles.None accepts digits alone, so a sign, a space or a separator falls back to
        // the default, as does an unset variable.
        int last = int.TryParse(Environment.GetEnvironmentVariable(SWEEP_VARIABLE), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : DEFAULT_SWEEP;
        var lengths = new List<int>();
        int withoutStraight = 0;
        int repeatedCells = 0;
        for (int stage = 0; stage <= last; stage++)
        {
            var (map, pieces) = Tracks.LayOutStage(stage);
            var track = new Track(pieces, Tracks.PIECE_SIDE_LENGTH, TrackLayout.TRACK_PADDING);
            // A loop made of turns alone passes, since it has no straight for the start to stand
            // before.
            Assert.True(track.GetConnection(track.GetNextPoint(track.Start)).IsStraight() || !pieces.Any(p => p.Connection.IsStraight()),
                $"stage {stage}: the start is not just before a straight");
            Assert.True(pieces.Count < map.Length, $"stage {stage}: {pieces.Count} pieces on {map.Length} cells");

            lengths.Add(pieces.Count);
            if (!pieces.Any(p => p.Connection.IsStraight())) withoutStraight++;
            // Counted for the report and not refused: a generated stage may drive a cell twice,
            // while the hand-made maps may not.
            if (pieces.Select(p => p.Position).Distinct().Count() != pieces.Count) repeatedCells++;
        }

        // Once sorted, percentiles are read by index. For 2001 stages the median is at 1000, the
        // 10th percentile at 200 and the 90th at 1800.
        lengths.Sort();
        int stages = lengths.Count;
        m_output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stages 0..{last}: median {lengths[stages / 2]} tiles, 10th {lengths[stages / 10]}, 90th {lengths[stages * 9 / 10]}, " +
            $"min {lengths[0]}, max {lengths[^1]}; without a straight {100.0 * withoutStraight / stages:F3} %, " +
            $"under 12 tiles {100.0 * lengths.Count(l => l < 12) / stages:F3} %, with a cell driven twice {repeatedCells}"));
    }

    [Fact]
    public void TheGeneratorBuildsTheSameTrackAsTheLayout()
    {
        using var host = new HeadlessHost();
        var generator = FreeDriveScene.CreateTrackGenerator(scenery: false);

        foreach (int stage in new[] { 0, Tracks.PREMADE_MAP_INDEX_THRESHOLD + 1, 4321 })
        {
            var track = generator.GenerateTrack(stage, Tracks.MapForStage(stage));
            Assert.Same(track, generator.Track);
            Assert.Equal(Tracks.PIECE_SIDE_LENGTH, track.PieceEdgeLength);
            // The generator's road points are the layout's positions moved by 4 cells on both
            // axes, in the same driving order.
            Assert.Equal(Tracks.LayOutStage(stage).Pieces.Select(p => new Point(p.Position.X + 4, p.Position.Y + 4)), track.RoadPoints);
        }

        // A new array holds zeros, so it has no road cell. The failure also shows that the map
        // passed in is what gets built, not the stage's own map.
        var error = Assert.Throws<InvalidOperationException>(() => generator.GenerateTrack(1, new int[3, 3]));
        Assert.Equal("Map does not contain any road positions.", error.Message);
    }
}
