using Tarvolen.Desktop.Cli;
using Tarvolen.Engine.Math;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class DriveSimulationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void HoldingTheDriftThroughEachTurnKeepsTheCarOnTheRoad(int stage)
    {
        using var simulation = new DriveSimulation(stage);
        var result = simulation.Run();
        Assert.True(result.Finished);
        Assert.Equal(0, result.Stalls);
        Assert.Equal(0f, result.OffroadTime);
        Assert.Equal(2, result.LapLines.Count);
        Assert.True(result.DriftCoins > 0);
        Assert.True(result.DistanceCoins > 0);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(45828, true)]
    [InlineData(1, false)] // the player stalls and is reset, again and again
    public void BareCarsRaceExactlyAsDressedOnes(int stage, bool autoDrift)
    {
        DriveResult Race(bool looks, out TrackCarVisuals visuals)
        {
            SharedRandom.Seed(stage);
            using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { CarLooks = looks, AutoDrift = autoDrift, MaxRaceSeconds = 90f });
            visuals = simulation.Race.Bots.BotCars[0].CarVisuals;
            return simulation.Run();
        }

        var dressed = Race(true, out var dressedLooks);
        var bare = Race(false, out var bareLooks);
        Assert.NotNull(dressedLooks.DriftSmoke);
        Assert.Null(bareLooks.DriftSmoke);
        Assert.Null(bareLooks.Model);
        Assert.Equal(dressed.Frames, bare.Frames);
        Assert.Equal(dressed.RaceTime, bare.RaceTime);
        Assert.Equal(dressed.Stalls, bare.Stalls);
        Assert.Equal(dressed.DriftCoins, bare.DriftCoins);
        Assert.Equal(dressed.Cars, bare.Cars);
    }

    [Fact]
    public void NotDriftingAtATurnCarriesTheCarOff()
    {
        using var simulation = new DriveSimulation(1, new DriveSimulationOptions { AutoDrift = false, MaxRaceSeconds = 40f });
        simulation.Run();
        Assert.True(simulation.Car.StallsCount > 0);
    }

    [Fact]
    public void UpgradesShortenTheLap()
    {
        using var slow = new DriveSimulation(1);
        using var fast = new DriveSimulation(1, new DriveSimulationOptions { EngineLevel = 10, TiresLevel = 10 });
        float slowTime = slow.Run().RaceTime;
        float fastTime = fast.Run().RaceTime;
        Assert.True(fastTime < slowTime * 0.85f, $"{fastTime} vs {slowTime}");
    }

    [Fact]
    public void PrintsOneLinePerLapAndASummary()
    {
        using var simulation = new DriveSimulation(2, new DriveSimulationOptions { Laps = 3 });
        var lines = SimulateDriveMode.Format(simulation.Run(), 1.0).TrimEnd('\n').Split('\n');
        // Three laps, then the four cars (the player first), then the summary.
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("{\"lap\":1,", lines[0]);
        Assert.StartsWith("{\"car\":\"You\",\"bot\":false,\"finished\":true", lines[3]);
        Assert.All(lines[4..7], l => Assert.Contains("\"bot\":true,\"finished\":true", l));
        Assert.Contains("\"stage\":2", lines[7]);
        Assert.Contains("\"finished\":true", lines[7]);
    }
}
