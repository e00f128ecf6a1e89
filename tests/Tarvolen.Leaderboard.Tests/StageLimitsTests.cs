using Tarvolen.Simulation;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.TrackGeneration;

namespace Tarvolen.Leaderboard.Tests;

/// <summary>The bounds the server refuses by, against real races of the game's own drive model.</summary>
public sealed class StageLimitsTests
{
    /// <summary>
    /// A fully upgraded car on the drift policy, which times every drift exactly, is the fastest honest race there is:
    /// it must stay above the stage's bound, and its score below the stage's highest.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(123)]
    [InlineData(40_001)]
    public void The_fastest_race_a_car_can_drive_stays_inside_the_stage_bounds(int stage)
    {
        using var simulation = new DriveSimulation(stage, new DriveSimulationOptions { EngineLevel = 10, TiresLevel = 10, SteeringLevel = 5 });
        var result = simulation.Run();
        Assert.True(result.Finished);
        int fastest = StageLimits.FastestTimeMs(stage);
        Assert.InRange(fastest, 1, (int)(result.RaceTime * 1000f));

        int coins = result.DriftCoins + result.DistanceCoins + RaceRanking.PlacingCoins(stage, 4, 0);
        Assert.InRange(new Game().CalculateScore(result.RaceTime, coins), 0, StageLimits.HighestScore(stage));
    }

    [Fact]
    public void The_total_bound_is_above_any_stage_and_within_the_records()
    {
        Assert.InRange(StageLimits.HighestTotal(), StageLimits.HighestScore(int.MaxValue), int.MaxValue);
    }
}
