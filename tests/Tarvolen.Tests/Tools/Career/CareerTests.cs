using Tarvolen.Engine.Services;
using Tarvolen.Tools.Career;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Tools.Career;

/// <summary>
/// The career in short: the first forty races of the good player from a fresh install buy upgrades every few races
/// and keep it winning, and the last level of each upgrade races the good player on the first stages better than level 1.
/// </summary>
public class CareerTests
{
    [Fact]
    public void TheFirstFortyRacesBuyUpgradesEveryFewRacesAndKeepTheGoodPlayerWinning()
    {
        Log.SetSinks();
        IReadOnlyList<CareerRace> races;
        try
        {
            races = CareerSimulation.Play(PlayerModel.Good, seed: 1, races: 40);
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        var summary = CareerSummary.Of(PlayerModel.Good, 1, races);
        string figures = CareerSimulation.ToJson(summary);
        Assert.Equal(40, races.Count);
        Assert.Equal(0, races[0].Stage);
        // An upgrade about every three to five races at the start, and the stages go on whatever the place.
        Assert.InRange(summary.RacesPerUpgrade, 3.0, 6.0);
        Assert.True(races[^1].Stage >= 15, figures);
        Assert.InRange(summary.Wins / 40.0, 0.35, 0.9);
        // The stored balance never goes below nothing, and each purchase raises a level.
        Assert.All(races, r => Assert.True(r.Balance >= 0, figures));
        Assert.Equal(races.Count(r => r.Bought != null), races[^1].Tires + races[^1].Engine + races[^1].Steering - 3);
    }

    [Theory]
    [InlineData(UpgradeType.Tires)]
    [InlineData(UpgradeType.Engine)]
    [InlineData(UpgradeType.Steering)]
    public void TheLastLevelOfEachUpgradeRacesTheGoodPlayerBetterThanLevelOne(UpgradeType type)
    {
        int last = type == UpgradeType.Steering ? UpgradeContent.Steering().MaxUpgradeLevel : UpgradeContent.DRIVE_LEVELS;
        var first = Sweep(type, 1);
        var best = Sweep(type, last);
        string figures = $"level 1: wins {first.WinRate:P0}, stalls {first.AveragePlayerStalls:F2}, behind {first.AverageBehindWinnerSeconds:F2} s; "
            + $"level {last}: wins {best.WinRate:P0}, stalls {best.AveragePlayerStalls:F2}, behind {best.AverageBehindWinnerSeconds:F2} s";
        Assert.True(AveragePlace(best) < AveragePlace(first), figures);
        Assert.True(best.WinRate >= first.WinRate, figures);
    }

    /// <summary>Stages 1 to 20 over three seeds, sixty races: one seed's twenty are too few to tell a level from its neighbour.</summary>
    private static RaceSweepSummary Sweep(UpgradeType type, int level)
    {
        var totals = new RaceSweep.Totals();
        Log.SetSinks();
        try
        {
            for (int seed = 1; seed <= 3; seed++)
            {
                var options = new DriveSimulationOptions
                {
                    Player = PlayerModel.Good,
                    Seed = seed,
                    TiresLevel = type == UpgradeType.Tires ? level : 1,
                    EngineLevel = type == UpgradeType.Engine ? level : 1,
                    SteeringLevel = type == UpgradeType.Steering ? level : 1,
                };
                RaceSweep.Run(1, 20, options, totals.Add);
            }
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        return totals.Summary();
    }

    /// <summary>The mean place, a race not finished counting as fifth.</summary>
    private static double AveragePlace(RaceSweepSummary sweep)
    {
        double sum = 0;
        for (int place = 0; place < sweep.Placings.Count; place++) sum += (place + 1) * sweep.Placings[place];
        return sum / sweep.Races;
    }

    [Theory]
    [InlineData("--simulate-career --player reckless")]
    [InlineData("--simulate-career --player good --races -1")]
    [InlineData("--simulate-career --player good --seed 2147483648")]
    [InlineData("--simulate-career --player good --seed")]
    [InlineData("--simulate-career --races 5")]
    [InlineData("--simulate-career --player good --laps 3")]
    public void ABadCommandLineIsRefusedWithOneLine(string line)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        int code;
        try
        {
            code = CareerCommand.Run(line.Split(' '));
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(2, code);
        Assert.Single(error.ToString().TrimEnd('\n').Split('\n'));
    }
}
