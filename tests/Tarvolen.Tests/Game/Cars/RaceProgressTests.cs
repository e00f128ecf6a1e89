/*
 * Checks the RaceProgress measure, which puts each car's way round the loop on one scale in tiles,
 * and the places and ahead-or-behind answers it gives. Each test builds a DriveSimulation, lays a
 * RaceProgress over its track and reads it while the host steps the cars. The first test reads the
 * grid before anything moves, the second one overtaking, the third a full race to the player's
 * finish.
 */
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class RaceProgressTests
{
    private static DriveSimulation Race(int stage = 1, bool autoDrift = false) =>
        new(stage, new DriveSimulationOptions { AutoDrift = autoDrift });

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(12)]
    public void AtTheStartThePlayerOnTheLineLeadsTheBotsThreeUnitsBehind(int stage)
    {
        using var sim = Race(stage);
        var progress = new RaceProgress(sim.Track);
        var player = sim.Race.Player;

        // The line is zero on the scale and cars behind it read negative: 3 / 20 puts a bot at
        // about -0.15.
        Assert.InRange(progress.Measure(player), -0.01f, 0.01f);
        foreach (var bot in sim.Race.Bots.BotCars)
        {
            // Three units of a 20-unit tile; the start tile may be a turn, where the inside lane is further round.
            Assert.InRange(progress.Measure(bot), -0.3f, -0.1f);
            Assert.True(progress.IsAhead(player, bot));
        }

        Assert.Equal(1, progress.PlaceOf(player, sim.Race.Cars));
    }

    [Fact]
    public void ABotDrivingPastTheStandingPlayerTakesFirstPlaceAndKeepsIt()
    {
        using var sim = Race();
        var progress = new RaceProgress(sim.Track);
        var player = sim.Race.Player;
        var bots = sim.Race.Bots.BotCars;
        sim.Start();
        player.CarMovement.StopDrive();
        bots[1].CarMovement.StopDrive();
        bots[2].CarMovement.StopDrive();
        var places = new List<int>();
        for (int frame = 0; frame < 600; frame++)
        {
            sim.Host.Step();
            places.Add(progress.PlaceOf(player, sim.Race.Cars));
            Assert.Equal(places[^1] == 2, progress.IsAhead(bots[0], player));
        }

        // Distinct keeps the order of first appearance, so the player must be seen first and only
        // later second.
        Assert.Equal(new[] { 1, 2 }, places.Distinct());
        Assert.Equal(1, progress.PlaceOf(bots[0], sim.Race.Cars));
    }

    [Fact]
    public void OverARaceTheMeasureGrowsSteadilyAndReadsWholeLapsAtTheLapTile()
    {
        using var sim = Race(1, autoDrift: true);
        var progress = new RaceProgress(sim.Track);
        var player = sim.Race.Player;
        int n = progress.LoopLength;
        var atLaps = new List<float>();
        // Measured inside the event, so the reading belongs to the very frame the lap was counted.
        sim.LapTracker.NextLap += _ => atLaps.Add(progress.Measure(player));
        sim.Start();
        float last = progress.Measure(player);
        float worstDrop = 0f;
        Assert.True(sim.Host.StepUntil(() =>
        {
            float now = progress.Measure(player);
            worstDrop = MathF.Max(worstDrop, last - now);
            last = now;
            return player.Finished;
        }, 20_000));

        Assert.True(worstDrop < 0.05f, $"the measure dropped by {worstDrop} tiles in a frame");
        Assert.Equal(3, atLaps.Count);
        // With n tiles to a loop the three readings must lie within 0.2 of a tile after 0, n and
        // 2n.
        for (int lap = 0; lap < atLaps.Count; lap++) Assert.InRange(atLaps[lap], lap * n, lap * n + 0.2f);
    }
}
