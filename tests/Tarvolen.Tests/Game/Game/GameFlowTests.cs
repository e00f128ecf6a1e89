/*
 * Plays whole game sessions from code and checks the results against what is stored, reported and
 * shown. A test starts a GameFixture with the stored stage, unlocked stage and coins it needs,
 * steps frames until the menu is ready, then clicks buttons or calls the game directly. Races are
 * finished by force, so outcomes come from the finish handling and not from driving skill. Nothing
 * advances unless the host is stepped, so the order of steps and checks matters. Preferences,
 * scores and analytics are read through static services, not through the fixture.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;
using Tarvolen.Tests.Engine.Services;

namespace Tarvolen.Tests.Game.Game;

public class GameFlowTests
{
    /// <summary>
    /// Looked up again on each use; the cast throws if the current analytics service is not the
    /// recording one.
    /// </summary>
    private static RecordingAnalyticsService Analytics => (RecordingAnalyticsService)GamePlatform.Analytics;

    /// <summary>
    /// A lazy query: each assertion runs it anew and so sees the events recorded up to that moment.
    /// </summary>
    private static IEnumerable<string> DesignEvents => Analytics.Events.Where(e => e.Kind == AnalyticsEventKind.Design).Select(e => e.Name!);

    /// <summary>
    /// With only stage 0 unlocked, both arrows wrap back to it. The map text counts from one, so
    /// stage 0 reads as map 1.
    /// </summary>
    [Fact]
    public void AFreshInstallStartsOnTheTutorialBehindTheMenuAndBothArrowsKeepIt()
    {
        using var game = GameFixture.Start().UntilReady();
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
        Assert.Equal(0, game.Game.CurrentTrack);
        Assert.Equal(0, game.Race.Level);
        Assert.Equal("MAP 1 / 1", game.Screens.MapSelection.MapText);

        game.Click(game.Screens.NextButton);
        Assert.Equal(0, game.Game.CurrentTrack);
        game.Click(game.Screens.PrevButton);
        Assert.Equal(0, game.Game.CurrentTrack);
    }

    /// <summary>
    /// Only a step from the end itself wraps: 5 of 5 goes to 0, and 0 goes back to 5. A larger step
    /// from inside the range stops at the end instead: 20 + 10 with 25 unlocked gives 25, and 3 -
    /// 10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 5, true, 1, 4)]
    [InlineData(5, 5, true, 1, 0)]
    [InlineData(20, 25, true, 10, 25)]
    [InlineData(0, 5, false, 1, 5)]
    [InlineData(3, 25, false, 10, 0)]
    [InlineData(0, 0, true, 1, 0)]
    [InlineData(0, 0, false, 1, 0)]
    public void StageArrowsWrapAtTheEnds(int current, int max, bool next, int amount, int expected)
    {
        using var game = GameFixture.Start(current, max).UntilReady();
        if (next) game.Game.NextTrack(amount);
        else game.Game.PrevTrack(amount);
        Assert.Equal(expected, game.Game.CurrentTrack);
    }

    [Fact]
    public void QuickStageChangesBuildOnlyTheLastStageHalfASecondAfterTheLastChange()
    {
        using var game = GameFixture.Start(0, 5).UntilReady();
        var builds = new List<int>();
        // Taken before the first change, so a rebuild that came too early would show up at frame 0
        // of the loop below and fail the range check.
        var track = game.Race.Track;
        int frame = 0;
        game.Game.NextTrack(1);
        for (int i = 0; i < 2; i++)
        {
            // 0.2 s is shorter than the half-second wait, so each further change has to restart
            // the wait for a single build to result.
            game.Host.StepSeconds(0.2f);
            game.Game.NextTrack(1);
        }

        // The start is refused while the rebuild waits.
        game.Game.StartRace();
        Assert.Equal(GameState.Wait, game.Game.State);
        // Twice the expected wait, so that a second, unwanted rebuild would be caught too. Frames
        // count from zero after the last change.
        for (; frame < 60; frame++)
        {
            game.Host.Step();
            if (!ReferenceEquals(track, game.Race.Track))
            {
                builds.Add(frame);
                track = game.Race.Track;
            }
        }

        Assert.Equal(3, game.Race.Level);
        // One rebuild, just over 30 frames (0.5 s) after the last change.
        Assert.Single(builds);
        Assert.InRange(builds[0], 29, 31);
        // Each of the three changes is reported, although only the last one is built.
        Assert.Equal(3, DesignEvents.Count(n => n == "UI:TrackSelected"));
    }

    [Fact]
    public void StartingIsRefusedWhileTheSceneLoadsAndWhileARaceRuns()
    {
        using var game = GameFixture.Start();
        // Called before UntilReady on purpose: the scene is still loading, so the state has to
        // stay at Wait.
        game.Game.StartRace();
        Assert.Equal(GameState.Wait, game.Game.State);
        game.UntilReady();
        game.Click(game.Screens.StartButton);
        Assert.Equal(GameState.Race, game.Game.State);
        var race = game.Race;
        game.Game.StartRace();
        // The same race object and a single start event show that the second call neither rebuilt
        // nor reported anything.
        Assert.Same(race, game.Game.TrackRaceInitializer);
        Assert.Single(Analytics.Events, e => e.Kind == AnalyticsEventKind.Progression && e.Status == ProgressionStatus.Start);
    }

    [Fact]
    public void AWinOnTheHighestStageStoresTheUnlockAndTheCoinsAtTheFinishAndSelectsTheNewStage()
    {
        // The stage raced must equal the highest unlocked one, or the win would unlock nothing.
        using var game = GameFixture.Start(4, 4, coins: 1000).UntilReady();
        game.StartAndCountDown();
        game.FinishNow();
        game.Host.Step();

        // Already stored, before the end screen: a kill now loses none of the outcome.
        var prefs = Platform.Preferences;
        Assert.Equal(5, prefs.GetInt(TARVOLEN.Game.MAX_STAGE_PREF));
        Assert.Equal(5, prefs.GetInt(TARVOLEN.Game.CURRENT_STAGE_PREF));
        // Only a lower bound, as coins gained while driving come on top. Last of four on stage 4
        // pays (4 - 3) x 25 = 25, so at least 1025 must be stored.
        Assert.True(prefs.GetInt(CoinTracker.COIN_AMOUNT_PREF) >= 1000 + RaceRanking.PlacingCoins(4, 4, 3));
        Assert.True(PlayerLocalScoreStorage.HasScore(4));
        // The stored selection is already 5 while the running game still stands on 4; it moves on
        // by the time the end screen is up.
        Assert.Equal(4, game.Game.CurrentTrack);

        game.UntilEndScreen();
        Assert.Equal(GameState.Win, game.Game.State);
        Assert.Equal(5, game.Game.CurrentTrack);
        Assert.Equal(5, game.Game.MaxTrack);
        Assert.True(game.Screens.Wait.NewMapBannerShown);
        Assert.Equal(1000 + game.Screens.End.CoinAmount, prefs.GetInt(CoinTracker.COIN_AMOUNT_PREF));
    }

    [Fact]
    public void AWinOnALowerStageUnlocksNothing()
    {
        using var game = GameFixture.Start(2, 4).UntilReady();
        game.RaceToEnd();
        Assert.Equal(2, game.Game.CurrentTrack);
        Assert.Equal(4, Platform.Preferences.GetInt(TARVOLEN.Game.MAX_STAGE_PREF));
        Assert.Equal(2, Platform.Preferences.GetInt(TARVOLEN.Game.CURRENT_STAGE_PREF));
    }

    /// <summary>
    /// After the win the selection is stage 5, but a retry has to race stage 4 again, the one just
    /// finished.
    /// </summary>
    [Fact]
    public void ARestartAfterTheWinThatUnlockedAStageReplaysItAndTheMenuThenShowsTheNewStage()
    {
        using var game = GameFixture.Start(4, 4).UntilReady();
        game.RaceToEnd();
        game.Click(game.Screens.RetryButton);
        Assert.True(game.Host.StepUntil(() => game.Game.State == GameState.Race, GameFixture.MAX_FRAMES));
        Assert.Equal(4, game.Race.Level);
        Assert.Contains("UI:Restart", DesignEvents);
        Assert.Contains("Level_0004:Stats:Restart", DesignEvents);

        // The replay ends, and the way back to the menu comes to the newest stage.
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow();
        game.UntilEndScreen();
        game.Screens.End.ShowStats();
        game.Click(game.Screens.ContinueButton);
        game.UntilReady();
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
        Assert.Equal(5, game.Game.CurrentTrack);
        Assert.Equal(5, game.Race.Level);
        // Stage 5 of highest stage 5, both counted from one.
        Assert.Equal("MAP 6 / 6", game.Screens.MapSelection.MapText);
    }

    [Fact]
    public void ARestartDuringTheCountdownOrWhilePausedKeepsTheStageAndRunsAgain()
    {
        using var game = GameFixture.Start(2, 3).UntilReady();
        game.Click(game.Screens.StartButton);
        // One second in, the countdown is still running, so this restart hits a race that has not
        // started.
        game.Host.StepSeconds(1f);
        game.Game.Restart();
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.Equal(2, game.Race.Level);

        game.Host.StepSeconds(0.5f);
        game.Click(game.Screens.PauseButton);
        Assert.True(GameUpdateManager.Instance!.Paused);
        // Kept to tell the new race from the old one. The old one has already started, so waiting
        // for Started alone would end at once.
        var paused = game.Race;
        game.Click(game.Screens.PauseRetryButton);
        Assert.False(GameUpdateManager.Instance!.Paused);
        Assert.Equal(1f, game.Host.Engine.Clock.TimeScale);
        Assert.True(game.Host.StepUntil(() => game.Race != paused && game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.Equal(2, game.Race.Level);
        // The restarts must replace the gameplay scene; a count of two would mean that an old one
        // stayed loaded.
        Assert.Equal(1, game.Host.Engine.Scenes.LoadedScenes.Count(s => s.Name == TARVOLEN.Game.GAMEPLAY_SCENE));
    }

    [Fact]
    public void TheEndOfARaceShowsThePreviousBestBeforeStoringAndReportsTheTotalWithoutThisRace()
    {
        // Stage 0 gets a stored 700 before loading, so the total is known while stage 1, the one
        // raced, has no record yet.
        using var game = GameFixture.Start(1, 1, beforeLoad: () => PlayerLocalScoreStorage.AddRecord(0, 700, 2)).UntilReady();
        game.RaceToEnd();
        var leaderboard = (TARVOLEN.PlatformServices.RecordingLeaderboardService)TARVOLEN.PlatformServices.GamePlatform.Leaderboard;
        // The new score of stage 1 is already earned here, but the reported total is still the 700
        // from before the race.
        Assert.Equal(700, leaderboard.ReportedScores.Single().Score);
        game.Screens.End.ShowStats();
        Assert.True(game.Screens.End.Stats.BannerShown);
        Assert.DoesNotContain("best", game.Screens.End.StatsText);
        int first = PlayerLocalScoreStorage.GetLevelScore(1)!.Value;

        game.Click(game.Screens.EndRetryButton);
        Assert.True(game.Host.StepUntil(() => game.Game.State == GameState.Race && game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow();
        game.UntilEndScreen();
        Assert.Equal(700 + first, leaderboard.ReportedScores[1].Score);
        // The text names the first race's score even if the second race beat it, because the best
        // is read before the new score is stored.
        Assert.EndsWith(" best " + first, game.Screens.End.StatsText);
    }

    /// <summary>
    /// The number of stalls is reported for a race without any, but the time of the first stall
    /// only exists if there was one.
    /// </summary>
    [Fact]
    public void TheFirstStallEventIsSentOnlyAfterAStall()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.RaceToEnd();
        Assert.Contains("Level_0001:Stats:RaceTime", DesignEvents);
        Assert.Contains("Level_0001:Stats:Stalls", DesignEvents);
        Assert.DoesNotContain("Level_0001:Stats:TimeAtFirstStall", DesignEvents);
        Assert.Single(Analytics.Events, e => e.Kind == AnalyticsEventKind.Progression && e.Status == ProgressionStatus.Complete && e.Score > 0);
        Assert.Single(Analytics.Events, e => e.Kind == AnalyticsEventKind.Resource && e.ItemId == "CoinsFromRace");
    }

    /// <summary>
    /// Of the 14328 at 30 s, 500 come from the 50 coins. Very long times still score a little, 28
    /// at 150 s and 21 at 200 s, and a time that is not a number gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 17163)]
    [InlineData(30f, 50, 14328)]
    [InlineData(60f, 0, 10378)]
    [InlineData(94f, 0, 6468)]
    [InlineData(150f, 0, 28)]
    [InlineData(200f, 0, 21)]
    [InlineData(float.NaN, 0, 0)]
    public void TheScoreFallsWithTimeAndPaysTenPerCoin(float time, int coins, int score)
    {
        using var game = GameFixture.Start();
        Assert.Equal(score, game.Game.CalculateScore(time, coins));
    }

    [Fact]
    public void AFasterFinishAlwaysScoresMoreAtEqualCoins()
    {
        // The crawl that once scored best (75 s, 4th) against a clean win (44 s) on stage 2, and every tenth of a second up to the time for score.
        using var game = GameFixture.Start();
        Assert.True(game.Game.CalculateScore(44.2f, 120) > game.Game.CalculateScore(75f, 120));
        // Lets the first comparison pass, as there is no faster time to compare with yet.
        int previous = int.MaxValue;
        // Counts in whole tenths, from 1 s to 150 s, so no rounding error builds up. The
        // comparison is strict: two neighbouring times rounded to the same score would fail.
        for (int tenths = 10; tenths <= 1500; tenths++)
        {
            int score = game.Game.CalculateScore(tenths / 10f, 100);
            Assert.True(score < previous, $"{tenths / 10f} s scores {score}, no less than {previous} a tenth faster");
            previous = score;
        }
    }

    /// <summary>
    /// Short numbers are padded with zeros, and longer ones such as 12345 are kept whole.
    /// </summary>
    [Theory]
    [InlineData(0, "Level_0000")]
    [InlineData(7, "Level_0007")]
    [InlineData(12345, "Level_12345")]
    public void TheAnalyticsLevelNameHasAtLeastFourDigits(int stage, string name) => Assert.Equal(name, TARVOLEN.Game.LevelNameOf(stage));

    /// <summary>
    /// The highest stage is corrected first in effect: -1 becomes 0, and the current stage 2 is
    /// then brought down to 0 as well. Even with both values wrong there is one warning.
    /// </summary>
    [Theory]
    [InlineData(9, 4, 4, 4)]
    [InlineData(-3, 4, 0, 4)]
    [InlineData(2, -1, 0, 0)]
    public void StoredStagesOutsideTheUnlockedRangeAreBroughtBackWithAWarning(int current, int max, int expectedCurrent, int expectedMax)
    {
        // Has to exist before the game starts, since the stored stages are checked during the
        // start.
        using var log = new LogCapture();
        using var game = GameFixture.Start(current, max);
        Assert.Equal(expectedCurrent, game.Game.CurrentTrack);
        Assert.Equal(expectedMax, game.Game.MaxTrack);
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void TheRecordsOfTwoStagesAreStoredInTheCompactForm()
    {
        // Declared before the game, so it is disposed after it and the folder outlives the game's
        // use of it.
        using var folder = new TempFolder();
        using var game = GameFixture.Start(0, 0, beforeLoad: () => Platform.Files = new FileStore(folder.Path));
        game.UntilReady().RaceToEnd();
        // The first tutorial completion hides the continue button until the engine upgrade is
        // bought, so the next click depends on this step.
        game.BuyFirstEngineUpgradeAndReturn();
        game.Click(game.Screens.ContinueButton);
        game.UntilReady();
        Assert.Equal(1, game.Race.Level);
        game.RaceToEnd();
        // The file is read directly from disk, so pending writes must be finished first.
        Platform.Files.WaitForWrites();
        string text = File.ReadAllText(folder.File("records.dat"));
        int s0 = PlayerLocalScoreStorage.GetLevelScore(0)!.Value, s1 = PlayerLocalScoreStorage.GetLevelScore(1)!.Value;
        // The doubled braces stand for single ones in the interpolated text. Rank 0 is first
        // place, so the exact match also requires both forced finishes to be wins.
        Assert.Equal($"{{\"records\":[{{\"Seed\":0,\"Score\":{s0},\"Rank\":0}},{{\"Seed\":1,\"Score\":{s1},\"Rank\":0}}]}}", text);
    }
}
