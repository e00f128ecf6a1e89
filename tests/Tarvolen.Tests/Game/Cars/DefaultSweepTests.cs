using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>
/// The default sweep the handling, the bots' pace and the first maps are tuned to: seeded races of each player model
/// at the starting upgrades, held to the difficulty curve a person should meet. The first stages are won, the late
/// ones are not without the upgrades a career buys by then (the career itself is the simulator's --simulate-career);
/// the policy's full sweep and every bot finishing stages 0 to 5,000 are in the note on Content/StageDifficulty.
/// </summary>
public class DefaultSweepTests
{
    [Theory]
    // A good player (60 ms timing errors) wins at least four in five of the first ten stages...
    [InlineData("good", 1, 10, 0.8, 1.0, 1.0)]
    // ...and at most three in ten of stages 200 to 250 in the starting car.
    [InlineData("good", 200, 250, 0.0, 0.3, 1.0)]
    // A casual player (120 ms) wins some of the first stages, finishes every race and loses control at most 1.8 times a
    // race on this seed (1.4 over seeds 1-6 on the safe line it learns round the best one, 1.7 on this one's twenty
    // races; pressing at the corner with these errors, about 1.5).
    [InlineData("casual", 1, 20, 0.15, 1.0, 1.8)]
    // The policy itself nearly always wins the first stages.
    [InlineData("exact", 0, 20, 0.85, 1.0, 0.1)]
    public void ThePlayerMeetsTheDifficultyCurveAndTheBotsStillDriveWell(string model, int first, int last, double minWins, double maxWins, double stalls)
    {
        Log.SetSinks();
        RaceSweepSummary sweep;
        try
        {
            sweep = RaceSweep.Run(first, last, new DriveSimulationOptions { Player = PlayerModel.Find(model)! });
        }
        finally
        {
            Log.SetSinks(new ConsoleLogSink());
        }

        string figures = $"wins {sweep.WinRate:P0}, stalls {sweep.AveragePlayerStalls:F2}, bot stalls {sweep.AverageBotStalls:F2}, "
            + $"bots together {sweep.AverageBotsTogetherShare:P0}, races with a pass {sweep.RacesWithBotPass}";
        Assert.True(sweep.PlayerFinishes == sweep.Races, figures);
        Assert.InRange(sweep.WinRate, minWins, maxWins);
        Assert.True(sweep.AveragePlayerStalls <= stalls, figures);

        // Bots still look like drivers: they finish, seldom lose control, spread out and do not all cross the line together.
        Assert.Equal(sweep.Races, sweep.RacesWithAllBotsFinished);
        Assert.True(sweep.AverageBotStalls <= 0.5, figures);
        Assert.True(sweep.AverageBotSpreadSeconds >= 1.5, $"bots {sweep.AverageBotSpreadSeconds:F2} s from first to last");
        Assert.True(sweep.AverageBotsTogetherShare <= 0.45, figures);
    }
}
