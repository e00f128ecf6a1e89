/*
 * Checks the searched driving line at three levels: whole races driven with it, the search that
 * produces it, and the lookup from a place on the loop to the turn being drifted. The race test
 * goes through Race, which runs a full simulation with the log silenced; the other two call the
 * search and the line directly. Each test builds its own simulation or handling, so only the
 * static log sinks are shared.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>The best line the exact player drives: faster than the corner policy, held without a loss of control, the same every search.</summary>
public class BestLineTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)] // generated, with chained turns
    [InlineData(1001)]
    public void TheExactPlayerOnTheBestLineBeatsThePolicyAtTheCornerAndKeepsControl(int stage)
    {
        // The two races differ in FollowsBestLine alone, so the gap of more than one second comes
        // from the line and not from timing errors.
        var best = Race(stage, PlayerModel.Exact);
        var corner = Race(stage, PlayerModel.Exact with { FollowsBestLine = false });
        Assert.True(best.Finished && corner.Finished);
        Assert.Equal(0, best.Stalls);
        Assert.Equal(0f, best.OffroadTime);
        Assert.True(best.RaceTime < corner.RaceTime - 1f, $"best line {best.RaceTime:F2} s, at the corner {corner.RaceTime:F2} s");
    }

    [Fact]
    public void TheSearchGivesTheSameLineEveryTime()
    {
        // Fixed upgrade levels give both searches identical input. The last assertion needs at
        // least one turn moved off its starting press or release, as a search that changed nothing
        // would also repeat itself.
        var handling = UpgradeContent.HandlingOf(UpgradeContent.Engine().GetValue(3), UpgradeContent.Tires().GetValue(2), UpgradeContent.Steering().GetValue(1));
        var first = BestLine.Search(12, 2, handling, spread: 0.1f);
        var again = BestLine.Search(12, 2, handling, spread: 0.1f);
        Assert.NotNull(first);
        Assert.NotNull(again);
        Assert.Equal(first.Turns, again.Turns);
        Assert.Contains(first.Turns, t => t.Press != BestLine.START_PRESS || t.Release != BestLine.START_RELEASE);
    }

    [Fact]
    public void ThePlaceAlongTheLoopTakesTheLapNearestAndTheLineDriftsFromPressToRelease()
    {
        using var simulation = new DriveSimulation(2, new DriveSimulationOptions { AutoDrift = false });
        var progress = new TrackProgress(simulation.Track);
        var start = simulation.Car.Transform.Position;
        float place = progress.Of(start, 0f);
        Assert.InRange(place, 0f, 1f);
        Assert.Equal(place + progress.Length, progress.Of(start, progress.Length + 0.3f), 3);

        // Press -0.2 and release 0.1 make turn k drift from 0.2 tiles before its place to 0.1 past
        // its far end, at 1.1. So -0.1 and 1.05 fall inside, and -0.3 falls outside.
        var line = DriftLine.Plain(progress, 2, -0.2f, 0.1f);
        Assert.Equal(3 * Enumerable.Range(0, progress.Length).Count(progress.IsTurn), line.Turns.Length);
        // A turn with straight road after it, so the release is its own and not the next turn's press.
        int k = Enumerable.Range(0, line.Turns.Length - 1).First(i => line.Turns[i + 1].Place - line.Turns[i].Place >= 2);
        var turn = line.Turns[k];
        Assert.Equal(k, line.DriftAt(turn.Place - 0.1f));
        Assert.Equal(k, line.DriftAt(turn.Place + 1.05f));
        Assert.NotEqual(k, line.DriftAt(turn.Place - 0.3f));
    }

    private static DriveResult Race(int stage, PlayerModel player)
    {
        Log.SetSinks();
        try
        {
            using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { Player = player });
            return simulation.Run();
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }
    }
}
