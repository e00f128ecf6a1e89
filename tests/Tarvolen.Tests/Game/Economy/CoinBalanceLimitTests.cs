/*
 * Checks that coin counts stop at 0 and int.MaxValue instead of wrapping round. One test plays two
 * full races with a balance near the top and follows it through banking, the end screen's transfer
 * and the shown counter. Another drives a bare CoinTracker through its calls in race order with
 * the largest amounts, and the last checks the score.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

/// <summary>The balance at the ends of its range, from the race's coins to the stored count and the counter.</summary>
public class CoinBalanceLimitTests
{
    private static int Stored => Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF);

    /// <summary>
    /// int.MaxValue is 2,147,483,647, so the first balance leaves room for 47 coins and the second
    /// for none.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600)]
    [InlineData(int.MaxValue)]
    public void ABalanceNearTheTopStaysThereThroughRacesTheirBankedCoinsAndTheTransfer(int balance)
    {
        using var game = GameFixture.Start(1, 1, coins: balance).UntilReady();
        var coins = game.Parts.Coins;
        for (int race = 0; race < 2; race++)
        {
            game.StartAndCountDown();
            game.FinishNow();
            int earned = coins.CoinsGainedThisRace;
            // Proves that the race earns more than the room left. With fewer coins the top would
            // not be reached and the checks below would test nothing.
            Assert.True(earned > int.MaxValue - balance, $"the race earned only {earned}");
            game.Host.Step();
            // Banked at the finish: the stored count is at the top, never wrapped below zero.
            Assert.Equal(int.MaxValue, Stored);

            game.UntilEndScreen();
            var counter = game.Parts.Counter!;
            var shown = new List<int> { counter.ShownCoins };
            game.Screens.End.ShowStats();
            // The transfer, then the last coins landing on the counter.
            int landing = 0;
            // The transfer is tested first, so landing counts only frames in which no transfer
            // runs. That leaves up to 300 further frames for the coins still on their way.
            while (game.Screens.End.IsTransferringCoins || landing++ < 300)
            {
                game.Host.Step();
                shown.Add(counter.ShownCoins);
            }

            // The counter counts up from the balance it showed before, not from below it.
            Assert.Equal(race == 0 ? balance : int.MaxValue, shown[0]);
            Assert.All(shown, value => Assert.True(value >= shown[0], $"the counter showed {value}"));
            Assert.Equal(int.MaxValue, counter.ShownCoins);
            Assert.Equal(int.MaxValue, Stored);
            game.Click(game.Screens.ContinueButton);
            game.UntilReady();
        }
    }

    [Fact]
    public void EveryCountOfTheTrackerHoldsAtTheEndsOfItsRange()
    {
        using var host = new HeadlessHost();
        Platform.Preferences.SetInt(CoinTracker.COIN_AMOUNT_PREF, 10);
        var tracker = CoinContent.AddCoinTracker(new Tarvolen.Engine.SceneGraph.SceneObject("CoinTracker"));

        // Taking 100 from 10 stops at 0, and the next line's sum depends on starting from there.
        tracker.SubtractCoins(100);
        Assert.Equal(0, Stored);
        tracker.AddCoins(int.MaxValue - 1);
        Assert.Equal(int.MaxValue - 1, Stored);
        // One coin of room is left, so the first of these calls reaches the top and the second
        // adds to a full balance.
        tracker.AddCoins(int.MaxValue);
        tracker.AddCoins(int.MaxValue);
        Assert.Equal(int.MaxValue, Stored);

        tracker.StartRace();
        tracker.AddCoinsFromDistance(int.MaxValue);
        tracker.AddCoinsFromDistance(int.MaxValue);
        tracker.AddCoinsFromCollect(int.MaxValue);
        tracker.AddCoinsFromChallenge(int.MaxValue);
        tracker.AddCoinsFromChallenge(int.MaxValue);
        Assert.Equal(int.MaxValue, tracker.CoinsGainedThisRace);
        Assert.Equal(int.MaxValue, tracker.CoinsGainedFromChallenge);
        tracker.FinishRace();
        // Comes after the finish on purpose: late distance coins must not push any count over the
        // top either.
        tracker.AddCoinsFromDistance(int.MaxValue);
        tracker.EndRace();
        Assert.Equal(int.MaxValue, Stored);
        Assert.Equal(int.MaxValue, tracker.Coins);
        Assert.Equal(0, tracker.TransferCoinsBuffer);
        tracker.SkipTransfer();
        Assert.Equal(int.MaxValue, tracker.ShownCoins);
    }

    [Fact]
    public void TheScoreOfARaceWithMoreCoinsThanAnIntHoldsStaysAtTheTop()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        // The coins alone fill an int here, so anything the score adds to them would wrap below
        // zero without a limit.
        Assert.Equal(int.MaxValue, game.Game.CalculateScore(30f, int.MaxValue));
        Assert.True(game.Game.CalculateScore(30f, 10) > 0);
    }
}
