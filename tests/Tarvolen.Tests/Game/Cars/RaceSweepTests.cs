/*
 * Feeds hand-made race results into RaceSweep.Totals and checks the figures its Summary derives
 * from them. The Race helper turns finishing times into a DriveResult, with null for a car that
 * did not finish, and works out the places itself. The four races differ so that each average has
 * its own set of races to count.
 */
using TARVOLEN;

namespace Tarvolen.Tests.Game.Cars;

public class RaceSweepTests
{
    private static DriveResult Race(int stage, float? player, int playerStalls, params (float? Time, int Stalls)[] bots)
    {
        var cars = new List<CarRaceResult>();
        var times = new List<float?> { player };
        times.AddRange(bots.Select(b => b.Time));
        // A place is one more than the number of strictly faster times, so equal times share a
        // place; null times are not counted and get -1 themselves. In the second race 45 has only
        // 43 before it, giving 2.
        int PlaceOf(float? t) => t is { } v ? 1 + times.Count(o => o is { } w && w < v) : -1;
        cars.Add(new CarRaceResult("You", false, player != null, player, PlaceOf(player), playerStalls, 0f));
        foreach (var (time, stalls) in bots) cars.Add(new CarRaceResult("Bot", true, time != null, time, PlaceOf(time), stalls, 0f));
        return new DriveResult(stage, 2, player != null, player ?? 600f, playerStalls, 0f, null, 0f, 0, 0, 20, 0, [])
        {
            Cars = cars,
        };
    }

    [Fact]
    public void TheTotalsCountPlacesGapsAndTheBotsSpread()
    {
        var totals = new RaceSweep.Totals();
        totals.Add(Race(1, 40f, 0, (41f, 0), (42f, 1), (44f, 0))); // won by 1 s; bots 3 s apart, closest 1 s
        totals.Add(Race(2, 45f, 2, (43f, 0), (46f, 0), (46.5f, 3))); // second, 2 s behind the winner; closest 0.5 s
        totals.Add(Race(3, 50f, 1, (44f, 0), (47f, 0), (48f, 0))); // fourth, 6 s behind
        totals.Add(Race(4, null, 4, (44f, 0), (45f, 0), (null, 2))); // not finished, a bot neither
        var s = totals.Summary();

        Assert.Equal(4, s.Races);
        Assert.Equal(3, s.PlayerFinishes);
        // The first four entries are places one to four, the last is races not finished: nobody
        // came third here.
        Assert.Equal(new[] { 1, 1, 0, 1, 1 }, s.Placings);
        Assert.Equal(0.25, s.WinRate);
        Assert.Equal(0.5, s.TopTwoRate);
        Assert.Equal(7.0 / 4, s.AveragePlayerStalls);
        Assert.Equal(6.0 / 12, s.AverageBotStalls);
        Assert.Equal(3, s.MostBotStalls);
        Assert.Equal((2.0 + 6.0) / 2, s.AverageBehindWinnerSeconds, 6);
        Assert.Equal((1.0 - 2.0 - 6.0) / 3, s.AverageMarginSeconds, 6);
        Assert.Equal((3.0 + 3.5 + 4.0) / 3, s.AverageBotSpreadSeconds, 6);
        // This gap is between two bots, not to the player: 46.5 - 46 in the second race.
        Assert.Equal((1.0 + 0.5 + 1.0) / 3, s.AverageClosestBotGapSeconds, 6);
        Assert.Equal(3, s.RacesWithAllBotsFinished);
        Assert.Equal(new[] { 4 }, s.StagesWithUnfinishedBots);
        Assert.Equal(3, s.RacesWithABotAhead);
        // In the unfinished race the two bots that finished count as ahead, the third does not.
        Assert.Equal(1 + 3 + 2, s.BotsAheadOfPlayer);
    }

    [Fact]
    public void NoRacesGiveZeroesNotNaN()
    {
        var s = new RaceSweep.Totals().Summary();
        Assert.Equal(0, s.WinRate);
        Assert.Equal(0, s.AverageBotStalls);
        Assert.Equal(0, s.AverageBehindWinnerSeconds);
        Assert.Equal(new[] { 0, 0, 0, 0, 0 }, s.Placings);
    }
}
