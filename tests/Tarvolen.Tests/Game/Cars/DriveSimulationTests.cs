using Tarvolen.Desktop.Cli;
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

    [Theory]
    [InlineData(new[] { "--simulate-drive" }, "needs a stage number")]
    [InlineData(new[] { "--simulate-drive", "-1" }, "is not a stage number")]
    [InlineData(new[] { "--simulate-drive", "3", "--laps" }, "needs a number of laps")]
    [InlineData(new[] { "--simulate-drive", "3", "--laps", "0" }, "is not a number of laps")]
    [InlineData(new[] { "--simulate-drive", "3", "--lap", "2" }, "unexpected '--lap'")]
    public void BadArgumentsAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.False(SimulateDriveCommand.TryParse(args, out _, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void PrintsOneLinePerLapAndASummary()
    {
        Assert.True(SimulateDriveCommand.TryParse(new[] { "--simulate-drive", "2", "--laps", "3" }, out int stage, out int laps, out _));
        using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { Laps = laps });
        var lines = SimulateDriveCommand.Format(simulation.Run(), 1.0).TrimEnd('\n').Split('\n');
        // Three laps, then the four cars (the player first), then the summary.
        Assert.Equal(8, lines.Length);
        Assert.StartsWith("{\"lap\":1,", lines[0]);
        Assert.StartsWith("{\"car\":\"You\",\"bot\":false,\"finished\":true", lines[3]);
        Assert.All(lines[4..7], l => Assert.Contains("\"bot\":true,\"finished\":true", l));
        Assert.Contains("\"stage\":2", lines[7]);
        Assert.Contains("\"finished\":true", lines[7]);
    }
}
