/*
 * Checks what the end screen shows and does after a race: the best-score line, the placement rows,
 * the coin transfer and the ways out to the menu and the upgrades. Most tests bring a GameFixture
 * to the end with RaceToEnd and then work the screens or the interface from there. Economy instead
 * puts a coin tracker, an upgrade manager and a stats panel on a bare host, so a balance can be
 * set to the exact coin against the cheapest upgrade.
 */
using TARVOLEN.Content;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.UI;

public class EndScreenTests
{
    private static RaceResult ResultOf(GameFixture game) => new(game.Race.Ranked);

    /// <summary>
    /// Null means the stage has no earlier best: the line is left out, yet the banner shows. An
    /// equal score is no new best, so 9000 against 9000 reads "Personal best" without a banner,
    /// while 9001 turns the same 9000 into "Previous best" and raises it.
    /// </summary>
    [Theory]
    [InlineData(9000, null, false, "", true)]
    [InlineData(9000, 9000, true, "Personal best", false)]
    [InlineData(9000, 9500, true, "Personal best", false)]
    [InlineData(9001, 9000, true, "Previous best", true)]
    public void TheBestLineAndTheBannerFollowTheStagesPreviousBest(int score, int? previous, bool bestShown, string header, bool banner)
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        var end = game.Screens.End;
        // The numbers are passed in rather than taken from the race just run, so the expected text
        // does not depend on how that race went.
        end.Setup(41.27f, score, previous, 120, ResultOf(game));
        end.ShowStats();

        Assert.Equal(bestShown, end.Stats.BestShown);
        Assert.Equal(banner, end.Stats.BannerShown);
        // The leading blank belongs to the optional part, so a missing best leaves no trailing
        // space; the second case reads "41.27 9000 120 Personal best 9000".
        string line = bestShown ? $" {header} {previous}" : "";
        Assert.Equal($"41.27 {score} 120{line}", end.StatsText);
    }

    [Fact]
    public void TwoRacesLeaveFourRowsWithTheTrophyOnTheWinnerAndTheScoreOnThePlayersRowOnly()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        // The retry fills the same screen a second time, so rows left over from the first race
        // would push the counts past four.
        game.Click(game.Screens.RetryButton);
        Assert.True(game.Host.StepUntil(() => game.Game.State == GameState.Race && game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow();
        game.UntilEndScreen();

        var rows = game.Screens.End.Placements.Items;
        var container = game.Screens.End.Placements.m_container;
        Assert.Equal(4, rows.Count);
        // The container's children are counted as well as the list, because a row dropped from
        // Items but left in the scene would not show in the first count.
        Assert.Equal(4, container.Transform.Children.Count);
        Assert.Equal(new[] { "1.", "2.", "3.", "4." }, rows.Select(r => r.RankText));
        Assert.Equal(new[] { true, false, false, false }, rows.Select(r => r.TrophyShown));
        Assert.Equal(game.Race.Ranked.Select(c => c.Name), rows.Select(r => r.NameText));
        var player = rows.Single(r => r.NameText == game.Race.Car.Name);
        Assert.Equal(game.Game.LastScore.ToString(), player.ScoreText);
        Assert.All(rows.Where(r => r != player), r => Assert.Equal("", r.ScoreText));
        // Rows stack down the page without overlapping.
        var tops = rows.Select(r => r.GetComponent<UiRect>()!.ScreenRect).OrderByDescending(r => r.Y).ToList();
        // Y grows upward and the rows are sorted from the top down, so a row's upper edge may at
        // most touch the lower edge of the one before it.
        for (int i = 1; i < tops.Count; i++) Assert.True(tops[i].YMax <= tops[i - 1].Y);
    }

    [Fact]
    public void ATapDuringTheTransferShowsTheFinalBalanceAndATapAfterItDoesNothing()
    {
        using var game = GameFixture.Start(1, 1, coins: 500).UntilReady();
        game.RaceToEnd();
        var end = game.Screens.End;
        var tracker = game.Parts.Coins;
        game.Click(game.Screens.StatsButton);
        Assert.True(end.IsTransferringCoins);
        // Stops partway through the count-up. The real balance is already complete here and only
        // the shown one lags, which leaves the tap something to cut short.
        game.Host.StepSeconds(0.2f);
        Assert.True(tracker.ShownCoins < tracker.Coins);

        // A drift press held for one frame and then released is the tap.
        game.HoldDrift(true);
        game.Host.Step();
        game.HoldDrift(false);
        game.Host.Step();
        Assert.False(end.IsTransferringCoins);
        Assert.Equal(tracker.Coins, tracker.ShownCoins);
        Assert.Equal(500 + end.CoinAmount, tracker.Coins);

        // With the transfer over, the same tap must leave both the balance and the open screen as
        // they are for the following second.
        int balance = tracker.Coins;
        game.HoldDrift(true);
        game.Host.Step();
        game.HoldDrift(false);
        game.Host.StepSeconds(1f);
        Assert.Equal(balance, tracker.ShownCoins);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
    }

    [Fact]
    public void ADoubleClickOnNextOpensTheStatisticsAndPressesNothingUnderIt()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        var next = game.Screens.StatsButton;
        game.Host.StepUntil(next.IsInteractable, 60);
        // The pointer is fed by position and not through the button, so the second press lands on
        // whatever lies at that spot once the statistics are open.
        var centre = next.GetComponent<UiRect>()!.ScreenRect.Center;
        var ui = game.Host.Engine.Ui;
        for (int i = 0; i < 2; i++)
        {
            ui.FeedPointer(centre, true);
            game.Host.Step(3);
            ui.FeedPointer(centre, false);
            game.Host.Step(3);
        }

        Assert.True(game.Screens.End.StatsShown);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
        Assert.Equal(GameState.Win, game.Game.State);
    }

    [Fact]
    public void TwoReturnsToTheMenuInARowLoadOneRaceBehindIt()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        Assert.False(game.Screens.End.m_challengeButton!.SceneObject.ActiveSelf);
        game.Game.BackToMenu();
        // No frame is stepped between the two calls, so the second arrives right on top of the
        // first; a load for each would leave two gameplay scenes.
        game.Game.BackToMenu();
        game.UntilReady();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(1, game.Host.Engine.Scenes.LoadedScenes.Count(s => s.Name == TARVOLEN.Game.GAMEPLAY_SCENE));
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
    }

    [Fact]
    public void LeavingForTheUpgradesMidTransferLandsTheBalanceAndTheWayBackReturnsToTheStatistics()
    {
        using var game = GameFixture.Start(1, 1, coins: 800).UntilReady();
        game.RaceToEnd();
        game.Screens.End.ShowStats();
        // No frame runs between opening the statistics and leaving them, so the leaving itself has
        // to bring the shown balance up to the real one.
        game.Interface.SetUpgradeToEnd();
        Assert.Equal(game.Parts.Coins.Coins, game.Parts.Coins.ShownCoins);
        game.Interface.SetNext();
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
        Assert.True(game.Screens.End.StatsShown);
        Assert.False(game.Screens.End.IsTransferringCoins);
    }

    private sealed class Economy : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the host is there when the
        /// preferences are written and the scene objects made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly CoinTracker Coins;
        public readonly UpgradeManager Upgrades;

        public Economy(int stored)
        {
            // Written before the tracker is made, so that the stored amount is in place when it is
            // set up.
            Platform.Preferences.SetInt(CoinTracker.COIN_AMOUNT_PREF, stored);
            Coins = CoinContent.AddCoinTracker(new SceneObject("Coins"));
            Upgrades = UpgradeContent.AddUpgradeManager(new SceneObject("Upgrades"));
        }

        public StatsPanel Panel()
        {
            UiLabel Label(string name) => new SceneObject(name).AddComponent<UiLabel>();
            var pulse = new SceneObject("Pulse").AttachComponent(new AnimateScale());
            return new SceneObject("Stats").AttachComponent(new StatsPanel
            {
                m_coins = Label("Coins"),
                m_time = Label("Time"),
                m_score = Label("Score"),
                m_previousBestHeader = Label("Header"),
                m_previousBestScore = Label("Best"),
                m_upgardeButtonScaleAnimation = pulse,
            });
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The offset is the final balance measured from the cheapest price: 0 just buys it, -1 is one
    /// coin short. Pairing each with 40 and 0 race coins shows that the total decides, and not the
    /// share won in the race.
    /// </summary>
    [Theory]
    [InlineData(0, 40, true)]
    [InlineData(-1, 40, false)]
    [InlineData(0, 0, true)]
    [InlineData(-1, 0, false)]
    public void TheUpgradeButtonPulsesExactlyWhenTheBalanceAfterTheTransferBuysSomething(int offset, int raceCoins, bool pulsing)
    {
        using var economy = new Economy(0);
        int cheapest = Enum.GetValues<UpgradeType>().Min(economy.Upgrades.GetPrice);
        // The race's coins are in the balance from the finish on; the transfer only shows them arriving.
        economy.Coins.AddCoins(cheapest + offset - raceCoins);
        // Takes the tracker through a whole race, so the race's coins arrive by its own calls.
        // With a cheapest price of 100, an offset of -1 and 40 race coins, 59 go in beforehand and
        // the race brings the balance to 99.
        economy.Coins.StartRace();
        economy.Coins.AddCoinsFromDistance(raceCoins);
        economy.Coins.FinishRace();
        economy.Coins.EndRace();
        var panel = economy.Panel();
        panel.Setup(30f, 1000, null, raceCoins);

        Assert.Equal(cheapest + offset, panel.BalanceAfterTransfer);
        Assert.Equal(pulsing, panel.UpgradePulsing);
    }
}
