/*
 * Plays whole races through GameFixture with the daily challenges switched on and checks what
 * reaches the challenge, the bars and the stored preferences. A test picks its challenge by
 * writing the preferences before the game loads, then drives or forces a finish and steps frames
 * until the challenges page shows. The expected numbers come from the game's own distance, coins
 * and events, so they hold for whatever the simulated race yields. Platform.Preferences is shared
 * static state that both the tests and the game use.
 */
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.DailyChallenges;
using TARVOLEN.UI;
using Keys = TARVOLEN.DailyChallenges.DailyChallengeManager;
using State = TARVOLEN.UI.UserInterface.UIState;

namespace Tarvolen.Tests.Game.DailyChallenges;

public class ChallengeFlowTests
{
    /// <summary>Today's challenges set up with the given one of the authored list active.</summary>
    private static Action Active(int id) => () =>
    {
        var prefs = Platform.Preferences;
        // The stored day must be today's. Otherwise the manager would begin a new day and choose
        // its first challenge itself, ignoring the ids stored below.
        prefs.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, Platform.Clock.Now.DayOfYear);
        prefs.SetInt(Keys.FIRST_DAILY_CHALLENGE_TODAY_PREF, id);
        prefs.SetInt(Keys.ACTIVE_DAILY_ID_PREF, id);
    };

    private static void UntilState(GameFixture game, State state) =>
        Assert.True(game.Host.StepUntil(() => game.Interface.State == state, GameFixture.MAX_FRAMES), "never reached " + state);

    [Fact]
    public void SwitchedOnTheBarShowsInTheMenuAndTheRaceCountsTheDistanceDrivenAndEndsOnTheChallengesPage()
    {
        using var game = GameFixture.Start(1, 1, challenges: true).UntilReady();
        var manager = game.Economy.Challenges;
        var challenge = Assert.IsType<DriveInTotalChallenge>(manager.ActiveChallenge);
        Assert.True(game.Interface.m_challengeProgressUI!.ActiveSelf);

        game.StartAndCountDown();
        Assert.True(game.Interface.m_challengeProgressInRaceUI!.ActiveSelf);
        Assert.False(game.Interface.m_challengeProgressUI.ActiveSelf);
        game.FinishNow(4f);
        UntilState(game, State.Challenges);

        int driven = challenge.Progress;
        // Progress counts whole units while the tracker's distance has a fraction, so the count
        // may be one behind the truncated distance.
        Assert.InRange(driven, (int)game.Parts.Distance.Distance - 1, (int)game.Parts.Distance.Distance);
        Assert.True(driven > 20, $"drove {driven}");
        Assert.Equal(driven, Platform.Preferences.GetInt(Keys.ACTIVE_DAILY_PROGRESS_PREF));
        Assert.Contains("<color=magenta> " + driven + "</color>", game.Economy.ChallengeBar.ProgressInRaceText);
    }

    [Fact]
    public void TheDriftKindsCountOnlyWhileThePlayersCarDrifts()
    {
        using var game = GameFixture.Start(1, 1, autopilot: true, challenges: true, beforeLoad: Active(3)).UntilReady();
        var challenge = Assert.IsType<DriftTotalChallenge>(game.Economy.Challenges.ActiveChallenge);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow(12f);
        UntilState(game, State.Challenges);
        // The upper bound lies ten below the distance of the race, so the test fails if units
        // driven without drifting are counted too. The lower bound needs at least one drifted
        // unit.
        Assert.InRange(challenge.Progress, 1, (int)game.Parts.Distance.Distance - 10);
    }

    [Fact]
    public void ACollectChallengeCountsTheRoadCoinsThePlayersCarPicksUp()
    {
        using var game = GameFixture.Start(5, 5, scenery: true, autopilot: true, challenges: true, beforeLoad: Active(2)).UntilReady();
        var challenge = Assert.IsType<CollectCollectiblesInTotalChallenge>(game.Economy.Challenges.ActiveChallenge);
        int collected = 0;
        void OnCollected() => collected++;
        Collectible.CollectibleCollected += OnCollected;
        try
        {
            game.StartAndCountDown();
            // The autopilot drives to a real finish here instead of FinishNow, since the car has
            // to pass over the coins to pick them up.
            Assert.True(game.Host.StepUntil(() => game.Race.Car.TrackCarLapTracker.Finished, GameFixture.MAX_FRAMES));
        }
        finally
        {
            // The event is static and outlives this game, so a handler left on it would go on
            // counting in later tests, even when this one fails.
            Collectible.CollectibleCollected -= OnCollected;
        }

        Assert.InRange(collected, 1, int.MaxValue);
        // Progress stops at the target, but the local count goes on with coins picked up after the
        // clear, hence the smaller of the two.
        Assert.Equal(Math.Min(collected, challenge.TargetProgress), challenge.Progress);
    }

    [Fact]
    public void AWinClearsAWinChallengeAtTheRaceEndAndPaysItsPrize()
    {
        using var game = GameFixture.Start(1, 1, coins: 0, challenges: true, beforeLoad: () =>
        {
            Active(1)();
            // With one win already stored, the single win of this race reaches the target.
            Platform.Preferences.SetInt(Keys.ACTIVE_DAILY_PROGRESS_PREF, 1);
        }).UntilReady();
        var manager = game.Economy.Challenges;
        Assert.IsType<WinRacesChallenge>(manager.ActiveChallenge);

        game.StartAndCountDown();
        game.FinishNow();
        UntilState(game, State.Challenges);
        Assert.Null(manager.ActiveChallenge);
        Assert.Equal(DailyChallengeUI.ChallengeBarState.ChallengeCleared, game.Economy.ChallengeBar.CurrentBarState);
        // The clear stores the step to the next challenge at once: two are left and the id moves
        // from 1 to 2, although nothing is active until the scene loads again.
        Assert.Equal((2, 2), (Platform.Preferences.GetInt(Keys.DAILY_CHALLENGES_LEFT_PREF), Platform.Preferences.GetInt(Keys.ACTIVE_DAILY_ID_PREF)));
        // The game starts with 0 coins, so the balance is exactly the race's coins plus the prize
        // of 150.
        Assert.Equal(game.Parts.Coins.CoinsGainedThisRace + 150, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));

        // The next challenge of the day comes with the next scene load.
        game.Game.BackToMenu();
        game.UntilReady();
        Assert.IsType<CollectCollectiblesInTotalChallenge>(manager.ActiveChallenge);
    }

    [Fact]
    public void ARestartInTheWaitAfterTheFinishStillCountsTheFinishedRace()
    {
        using var game = GameFixture.Start(1, 1, challenges: true, beforeLoad: Active(4)).UntilReady();
        var challenge = Assert.IsType<DriveRacesChallenge>(game.Economy.Challenges.ActiveChallenge);
        game.StartAndCountDown();
        game.FinishNow();
        // Half a second stops inside the wait between the finish and the next screen, so Restart
        // comes before the challenges page has opened.
        game.Host.StepSeconds(0.5f);
        game.Game.Restart();
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.Equal(1, challenge.Progress);
        Assert.Equal(1, Platform.Preferences.GetInt(Keys.ACTIVE_DAILY_PROGRESS_PREF));
    }
}
