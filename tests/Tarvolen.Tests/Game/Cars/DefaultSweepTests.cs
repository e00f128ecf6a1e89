using Tarvolen.Engine.Services;
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

/// <summary>
/// The default sweep the handling, the bots and the first maps are tuned to: seeded races of each player model at the
/// starting upgrades, a few dozen stages of each, held to the figures a person should see. The full sweeps are the
/// simulator's: good on stages 1 to 50, casual on 1 to 20, the policy on 0 to 500 (the commands are in the note on
/// CarTuning).
/// </summary>
public class DefaultSweepTests
{
    [Theory]
    // A good player (60 ms timing errors) wins at least half the races and is in the first two in three quarters.
    [InlineData("good", 1, 40, 0.5, 0.75, 1.0)]
    // A casual player (120 ms) wins some, finishes every race and loses control at most 1.5 times a race.
    [InlineData("casual", 1, 20, 0.15, 0.0, 1.5)]
    // The policy itself nearly always wins.
    [InlineData("exact", 0, 40, 0.85, 0.0, 0.1)]
    public void ThePlayerCanWinAndTheBotsStillDriveWell(string model, int first, int last, double wins, double topTwo, double stalls)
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

        string figures = $"wins {sweep.WinRate:P0}, top two {sweep.TopTwoRate:P0}, stalls {sweep.AveragePlayerStalls:F2}, bot stalls {sweep.AverageBotStalls:F2}";
        Assert.True(sweep.PlayerFinishes == sweep.Races, figures);
        Assert.True(sweep.WinRate >= wins, figures);
        Assert.True(sweep.TopTwoRate >= topTwo, figures);
        Assert.True(sweep.AveragePlayerStalls <= stalls, figures);

        // Bots still look like drivers: they finish, seldom lose control, and do not all cross the line together.
        Assert.Equal(sweep.Races, sweep.RacesWithAllBotsFinished);
        Assert.True(sweep.AverageBotStalls <= 0.5, figures);
        Assert.True(sweep.AverageBotSpreadSeconds >= 1.5, $"bots {sweep.AverageBotSpreadSeconds:F2} s from first to last");
    }
}
