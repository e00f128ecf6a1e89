/*
 * Plays the leaderboards button through a whole game: the first press pays a one-time reward and
 * opens the board after a series of delays, and later presses open it directly. The tests click
 * the top bar button, step the host and read the icon, the coins, the analytics events and the
 * recording leaderboard service. Whether the reward counts as claimed comes from a stored flag,
 * which therefore has to be set in beforeLoad, before the game builds the button. The last test
 * swaps in the offline service and follows the game's own panel instead.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.Economy;

public class LeaderboardsButtonTests
{
    /// <summary>
    /// Works only while the recording service is installed; the test that installs the offline
    /// service must not use it, as the cast would throw.
    /// </summary>
    private static RecordingLeaderboardService Board => (RecordingLeaderboardService)GamePlatform.Leaderboard;

    /// <summary>
    /// Counts the button's analytics events so far, so a press that is ignored while an action runs
    /// must not add one.
    /// </summary>
    private static int Presses => ((RecordingAnalyticsService)GamePlatform.Analytics).Events.Count(e => e.Name == "UI:LeaderboardsButton");

    /// <summary>
    /// Game time instead of real time, so the measured delays depend on the frames stepped and not
    /// on the speed of the machine.
    /// </summary>
    private static double Now(GameFixture game) => game.Host.Engine.Clock.GameTime;

    [Fact]
    public void TheFirstPressPaysAfterAQuarterSecondShowsTheDefaultIconTwoSecondsLaterAndOpensTheBoardThreeQuartersLater()
    {
        using var game = GameFixture.Start().UntilReady();
        var button = game.Economy.LeaderboardsButton;
        Assert.Same(LeaderboardsContent.GIFT_ICON, button.Icon);

        game.Click(game.Economy.LeaderboardsTopBarButton);
        double pressed = Now(game);
        Assert.Same(LeaderboardsContent.GIFT_OPEN_ICON, button.Icon);
        // Each value takes the first moment its change is seen and is then left alone, thanks to
        // the null checks in the loop.
        double? paid = null, iconChanged = null, opened = null;
        // The delays add up to about 3 s. The limit of 5 s ends the loop if the board never opens,
        // and the missing value then fails the checks below.
        while (opened == null && Now(game) - pressed < 5.0)
        {
            // Presses while the first is handled change nothing.
            game.Click(game.Economy.LeaderboardsTopBarButton);
            if (paid == null && game.Parts.Coins.Coins == LeaderboardsContent.REWARD_COINS) paid = Now(game) - pressed;
            if (iconChanged == null && button.Icon == LeaderboardsContent.DEFAULT_ICON) iconChanged = Now(game) - pressed;
            if (opened == null && Board.ShowCount > 0) opened = Now(game) - pressed;
        }

        // Each check runs every third frame (a click takes three), so each time is known to within 3/60 s.
        Assert.InRange(paid!.Value, LeaderboardsButton.REWARD_DELAY, LeaderboardsButton.REWARD_DELAY + 0.06);
        Assert.InRange(iconChanged!.Value - paid.Value, LeaderboardsButton.ICON_DELAY - 0.06, LeaderboardsButton.ICON_DELAY + 0.06);
        Assert.InRange(opened!.Value - iconChanged.Value, LeaderboardsButton.OPEN_DELAY - 0.06, LeaderboardsButton.OPEN_DELAY + 0.06);
        Assert.Equal(new[] { GPGSIds.leaderboard_high_score }, Board.ShownBoards);
        Assert.Equal(1, Presses);
        Assert.Equal(LeaderboardsContent.REWARD_COINS, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal(1, Platform.Preferences.GetInt(LeaderboardsButton.LEADERBOARD_REWARD_CLAIMED_PREF));
        Assert.False(button.ActionInProgress);

        // With the reward claimed there are no delays left: the board is open by the time the
        // click returns, and the coins stay the same.
        game.Click(game.Economy.LeaderboardsTopBarButton);
        Assert.Equal(2, Board.ShowCount);
        Assert.Equal(2, Presses);
        Assert.Equal(LeaderboardsContent.REWARD_COINS, game.Parts.Coins.Coins);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void TheRewardIsClaimedOnlyByAStoredNonZeroFlag(int? stored, bool claimed)
    {
        using var game = GameFixture.Start(beforeLoad: () =>
        {
            // A null case writes nothing, which keeps a missing flag apart from a stored 0; both
            // must count as unclaimed.
            if (stored is { } value) Platform.Preferences.SetInt(LeaderboardsButton.LEADERBOARD_REWARD_CLAIMED_PREF, value);
        }).UntilReady();
        Assert.Equal(claimed, game.Economy.LeaderboardsButton.RewardClaimed);
        Assert.Same(claimed ? LeaderboardsContent.DEFAULT_ICON : LeaderboardsContent.GIFT_ICON, game.Economy.LeaderboardsButton.Icon);

        // Unclaimed, the button shows a present, not the board's star.
        var button = game.Economy.LeaderboardsButton;
        Assert.Equal(!claimed, button.m_giftPicture!.ActiveInHierarchy);
        Assert.Equal(claimed ? "\u2605" : "", button.m_iconGlyph!.PlainText);
    }

    [Fact]
    public void SignedOutThePressStillPaysButTheBoardStaysShut()
    {
        // Refused before loading, because the sign-in happens as the game starts up.
        using var game = GameFixture.Start(beforeLoad: () => Board.SignInSucceeds = false).UntilReady();
        game.Click(game.Economy.LeaderboardsTopBarButton);
        // Longer than the 3 s the whole series takes, so a board that is still shut was refused
        // and not merely late.
        game.Host.StepSeconds(3.5f);
        Assert.Equal(LeaderboardsContent.REWARD_COINS, game.Parts.Coins.Coins);
        Assert.Equal(0, Board.ShowCount);
        Assert.False(game.Economy.LeaderboardsButton.ActionInProgress);
    }

    [Fact]
    public void ARaceStartedDuringTheRewardKeepsItPaidOnceAndTheButtonWorkingInTheMenu()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var button = game.Economy.LeaderboardsButton;
        game.Click(game.Economy.LeaderboardsTopBarButton);
        // One second in, the coins are paid (0.25 s) but the icon has not yet changed (2.25 s), so
        // the race starts in the middle of the series.
        game.Host.StepSeconds(1f);
        game.Game.StartRace();
        // Four seconds after the press the board would have opened in the menu; during the race it
        // must stay shut while the rest of the series is still completed.
        game.Host.StepSeconds(3f);
        Assert.Equal(0, Board.ShowCount);
        Assert.False(button.ActionInProgress);
        Assert.True(button.RewardClaimed);
        Assert.Same(LeaderboardsContent.DEFAULT_ICON, button.Icon);

        game.FinishNow();
        game.UntilEndScreen();
        game.Game.BackToMenu();
        game.UntilReady();
        game.Click(game.Economy.LeaderboardsTopBarButton);
        // Exactly one opening, from this click: the one cut off by the race is dropped, not made
        // up for later.
        Assert.Equal(1, Board.ShowCount);
    }

    [Fact]
    public void TheLocalBoardOpensTheGamesPanelWithTheBestTotalsAndLatestReports()
    {
        using var game = GameFixture.Start(1, 1, beforeLoad: () =>
        {
            GamePlatform.Leaderboard = new OfflineLeaderboardService(Platform.Files, Platform.Clock);
            // Marks the reward as claimed, so that the click opens the panel at once instead of
            // starting the delays.
            Platform.Preferences.SetInt(LeaderboardsButton.LEADERBOARD_REWARD_CLAIMED_PREF, 1);
            PlayerLocalScoreStorage.AddRecord(0, 700, 2);
        }).UntilReady();
        var screen = game.Economy.Leaderboards;
        game.Click(game.Economy.LeaderboardsTopBarButton);
        Assert.Equal(UserInterface.UIState.Leaderboards, game.Interface.State);
        Assert.StartsWith("Signed in as Driver ", screen.m_playerName.Text);
        Assert.True(screen.m_emptyNote.ActiveSelf);
        game.Click(game.Economy.LeaderboardsBack);
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);

        // The end of a race reports the total from before its own record.
        game.RaceToEnd();
        game.Game.BackToMenu();
        game.UntilReady();
        game.Click(game.Economy.LeaderboardsTopBarButton);
        // The race just driven adds a record of its own, yet the board shows only the 700 stored
        // before loading.
        Assert.Equal("1.   700", screen.m_bestScores[0].Text);
        Assert.Equal("1 Mar 2025", screen.m_bestTimes[0].Text);
        Assert.Equal("700", screen.m_recentScores[0].Text);
        Assert.Equal("1 Mar 12:00", screen.m_recentTimes[0].Text);
        // One report fills one row; the rows after it stay blank.
        Assert.Equal("", screen.m_bestScores[1].Text);
        Assert.False(screen.m_emptyNote.ActiveSelf);
    }
}
