/*
 * Checks how the manager carries the day's three challenges through the stored preferences: the
 * day's number, the first and the active index, how many are left and the progress. Most of the
 * set-up happens while a ChallengeRun is constructed, so a test writes the store first and then
 * looks at the manager, the bar and the store. Clearing a challenge pays its prize and leaves
 * nothing active until SceneLoaded brings the next one. RaceStarted reads the stored progress back
 * and RaceEnded writes it.
 */
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.DailyChallenges;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;
using Tarvolen.Tests.Engine.Services;
using Keys = TARVOLEN.DailyChallenges.DailyChallengeManager;

namespace Tarvolen.Tests.Game.DailyChallenges;

public class DailyChallengeManagerTests
{
    private static readonly DateTime s_noon = Platform.DEFAULT_TEST_TIME;

    /// <summary>
    /// The default of int.MinValue tells a key that was never written from one stored as 0.
    /// </summary>
    private static int Get(IPreferenceStore store, string key) => store.GetInt(key, int.MinValue);

    [Fact]
    public void TheFirstRunEverSetsUpTheDayOnTheFirstChallengeAndShowsItsPanelAtOnce()
    {
        var store = new InMemoryPreferenceStore();
        using var run = new ChallengeRun(store, s_noon);

        Assert.Equal(0, run.ActiveIndex);
        Assert.Equal((s_noon.DayOfYear, 0, 0, 3, 0, 1), (Get(store, Keys.LAST_DAILY_CHALLENGE_DAY_PREF), Get(store, Keys.FIRST_DAILY_CHALLENGE_TODAY_PREF),
            Get(store, Keys.ACTIVE_DAILY_ID_PREF), Get(store, Keys.DAILY_CHALLENGES_LEFT_PREF), Get(store, Keys.ACTIVE_DAILY_PROGRESS_PREF),
            Get(store, Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF)));
        Assert.Equal("Daily Challenge 1 / 3", run.Bar.HeaderText);
        Assert.Equal("Challenge Progress 0 / 10", run.Bar.ProgressText);
        // The first panel is placed in the middle at once, without a pause or a slide.
        Assert.Same(run.Bar.m_progressBar, run.Bar.CurrentBar);
        Assert.Equal(DailyChallengesContent.MIDDLE_POS, run.Bar.m_progressBar.Rect.AnchoredPosition);
        Assert.False(run.Bar.IsSliding);
        Assert.Equal(new[] { 0, 1, 2 }, run.Manager.GetDailyChallengeIds());
        Assert.True(run.Manager.ShowAllChallengesScreen);
    }

    /// <summary>
    /// The new first index is the last active one plus one, modulo the list's length of 5: 4 gives
    /// 0, 1 gives 2 and 3 gives 4. The number left from yesterday differs between the rows to show
    /// that it has no effect.
    /// </summary>
    [Theory]
    // Index 4 of 5 current at the end of a day: the next day offers 0, 1, 2.
    [InlineData(4, 2, 0, "0,1,2")]
    [InlineData(1, 3, 2, "2,3,4")]
    [InlineData(3, 0, 4, "4,0,1")]
    public void ANewDayStartsAfterTheChallengeCurrentAtTheEndOfTheLastDayAndWraps(int lastActive, int leftYesterday, int first, string today)
    {
        var store = new InMemoryPreferenceStore();
        // Any stored day number other than today's marks a new day.
        store.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, s_noon.DayOfYear - 1);
        store.SetInt(Keys.ACTIVE_DAILY_ID_PREF, lastActive);
        store.SetInt(Keys.DAILY_CHALLENGES_LEFT_PREF, leftYesterday);
        // Leftover progress that must not pass to the new day's first challenge.
        store.SetInt(Keys.ACTIVE_DAILY_PROGRESS_PREF, 7);
        store.SetInt(Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF, 0);
        using var run = new ChallengeRun(store, s_noon);

        Assert.Equal(first, run.ActiveIndex);
        Assert.Equal(today, string.Join(",", run.Manager.GetDailyChallengeIds()));
        Assert.Equal(today, string.Join(",", run.Manager.GetDailyChallenges().Select(c => Array.IndexOf(run.List, c))));
        // The new day's first challenge starts from nothing, whatever the last day left.
        Assert.Equal(0, run.Manager.ActiveChallenge!.Progress);
        Assert.Equal((3, 0, 1), (Get(store, Keys.DAILY_CHALLENGES_LEFT_PREF), Get(store, Keys.ACTIVE_DAILY_PROGRESS_PREF), Get(store, Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF)));
    }

    [Theory]
    [InlineData(0)]
    // The same day number a year later counts as the same day.
    [InlineData(1)]
    public void ALaterStartOnTheSameDayGoesOnWithTheStoredChallengeAndProgress(int years)
    {
        var store = new InMemoryPreferenceStore();
        // Disposing this run and building another over the same store stands for closing and
        // restarting the program.
        using (var first = new ChallengeRun(store, s_noon))
        {
            first.ClearActive();
            Assert.Null(first.Manager.ActiveChallenge);
            first.Manager.SceneLoaded();
            Assert.Equal(1, first.ActiveIndex);
            for (int i = 0; i < 4; i++) first.Manager.ActiveChallenge!.OnDistanceUpdate(1);
            // The four units become stored progress here. Without the race's end the later run
            // would start at 0.
            first.Manager.RaceEnded(false);
        }

        // Only the day of the year is compared, so neither the added year nor the three hours
        // begin a new day.
        using var later = new ChallengeRun(store, s_noon.AddYears(years).AddHours(3));
        Assert.Equal(1, later.ActiveIndex);
        Assert.Equal(4, later.Manager.ActiveChallenge!.Progress);
        Assert.Equal("Daily Challenge 2 / 3", later.Bar.HeaderText);
        Assert.Equal(2, later.Manager.ChallengesLeft);
    }

    [Fact]
    public void ThreeClearsEachPayAndMoveOnAtTheNextSceneLoadAndTheThirdLeavesTheAllClearedBar()
    {
        var store = new InMemoryPreferenceStore();
        using var run = new ChallengeRun(store, s_noon);
        var analytics = (RecordingAnalyticsService)GamePlatform.Analytics;
        // Each pass clears the active challenge, sends a race end into the gap where nothing is
        // active, and then loads the scene. That load brings the next challenge on the first two
        // passes and the all-cleared panel on the third.
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(k, run.ActiveIndex);
            Assert.Equal("Daily Challenge " + (k + 1) + " / 3", run.Bar.HeaderText);
            run.ClearActive();
            Assert.Equal(DailyChallengeUI.ChallengeBarState.ChallengeCleared, run.Bar.CurrentBarState);
            Assert.Same(run.Bar.m_clearedBar, run.Bar.CurrentBar);
            Assert.Null(run.Manager.ActiveChallenge);
            // Nothing is active until the next scene load; events meanwhile are ignored.
            run.Manager.RaceEnded(true);
            run.Manager.SceneLoaded();
            Assert.True(run.Host.StepUntil(() => !run.Bar.IsSliding, 600));
        }

        // The active index stays at 2 after the third clear instead of moving to 3. A new day
        // starts one after the stored index, so moving it here would skip a challenge.
        Assert.Equal((0, 2, 0), (Get(store, Keys.DAILY_CHALLENGES_LEFT_PREF), Get(store, Keys.ACTIVE_DAILY_ID_PREF), Get(store, Keys.ACTIVE_DAILY_PROGRESS_PREF)));
        Assert.Equal(DailyChallengeUI.ChallengeBarState.AllChallengesCleared, run.Bar.CurrentBarState);
        Assert.Same(run.Bar.m_allClearedBar, run.Bar.CurrentBar);
        // The clock is fixed at noon, which leaves 12 hours to midnight.
        Assert.Equal("Reset In: 12 h", run.Bar.ResetsInText);
        Assert.Equal("Daily Challenge 3 / 3", run.Bar.HeaderText);
        Assert.False(run.Bar.InRaceCounterShown);
        // With none left, a further scene load must not activate anything.
        run.Manager.SceneLoaded();
        Assert.Null(run.Manager.ActiveChallenge);

        var prizes = analytics.Events.Where(e => e.ItemId == "DailyChallenge").ToList();
        // ChallengeRun gives challenge i a prize of 100 + i, so the three add up to the 303
        // checked below.
        Assert.Equal(new float?[] { 100, 101, 102 }, prizes.Select(e => e.Amount));
        Assert.All(prizes, e => Assert.Equal((ResourceFlow.Source, "Coins", "Rewards"), (e.Flow!.Value, e.Currency, e.ItemType)));
        // The prizes are paid into the stored balance, and each slide of the cleared panel records it for the race.
        Assert.Equal(303, store.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal(303, run.Coins.CoinsGainedFromChallenge);
    }

    /// <summary>
    /// At hour 0 the full 24 hours remain, not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 24)]
    [InlineData(1, 23)]
    [InlineData(23, 1)]
    public void TheAllClearedBarCountsTheHoursToMidnight(int hour, int hours)
    {
        var store = new InMemoryPreferenceStore();
        var now = s_noon.Date.AddHours(hour);
        store.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, now.DayOfYear);
        // None left on today's date brings up the all-cleared bar at the start, with no challenge
        // cleared in this run.
        store.SetInt(Keys.DAILY_CHALLENGES_LEFT_PREF, 0);
        using var run = new ChallengeRun(store, now);
        Assert.Null(run.Manager.ActiveChallenge);
        Assert.Equal("Reset In: " + hours + " h", run.Bar.ResetsInText);
        Assert.Same(run.Bar.m_allClearedBar, run.Bar.CurrentBar);
    }

    /// <summary>
    /// The list holds indexes 0 to 4, so 5 is the first one past its end. The 12 shows that the
    /// index is not wrapped, which would give 2, and the -3 covers the lower side.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(12)]
    [InlineData(-3)]
    public void AStoredChallengeOutsideTheListStartsFromTheFirstWithAWarning(int stored)
    {
        // Must exist before the run, since the warning is logged while the manager is being set
        // up.
        using var log = new LogCapture();
        var store = new InMemoryPreferenceStore();
        store.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, s_noon.DayOfYear);
        store.SetInt(Keys.ACTIVE_DAILY_ID_PREF, stored);
        // This progress belonged to the challenge that cannot be found, so it must not be credited
        // to the first one.
        store.SetInt(Keys.ACTIVE_DAILY_PROGRESS_PREF, 8);
        using var run = new ChallengeRun(store, s_noon);
        Assert.Equal(0, run.ActiveIndex);
        Assert.Equal(0, run.Manager.ActiveChallenge!.Progress);
        Assert.Equal((0, 0), (Get(store, Keys.ACTIVE_DAILY_ID_PREF), Get(store, Keys.ACTIVE_DAILY_PROGRESS_PREF)));
        Assert.Equal(1, log.Warnings);
    }

    [Fact]
    public void AStoredFirstChallengeOutsideTheListWrapsTodaysList()
    {
        var store = new InMemoryPreferenceStore();
        store.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, s_noon.DayOfYear);
        // Index 4 is the last of the list, so the two after it wrap round to 0 and 1.
        store.SetInt(Keys.FIRST_DAILY_CHALLENGE_TODAY_PREF, 4);
        store.SetInt(Keys.ACTIVE_DAILY_ID_PREF, 4);
        using var run = new ChallengeRun(store, s_noon);
        Assert.Equal(new[] { 4, 0, 1 }, run.Manager.GetDailyChallengeIds());
    }

    [Fact]
    public void SwitchedOffTheManagerStoresAndActivatesNothingAndNeverAsksForTheChallengesPage()
    {
        var store = new InMemoryPreferenceStore();
        // Stored as 1, so the false expected below has to come from the switch and not from the
        // store.
        store.SetInt(Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF, 1);
        using var run = new ChallengeRun(store, s_noon, enabled: false);
        run.Manager.SceneLoaded();
        var car = new SceneObject("Car").AddComponent<TrackCarMovement>();
        run.Manager.RaceStarted(new SceneObject("Race").AddComponent<TrackRaceInitializer>(), car);
        run.Manager.RaceEnded(true);

        Assert.Null(run.Manager.ActiveChallenge);
        Assert.Null(run.Bar.CurrentBar);
        Assert.False(run.Manager.ShowAllChallengesScreen);
        // The one key is the test's own, so the manager has not even written the day's number.
        Assert.Equal(new[] { Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF }, store.Values.Keys);
        Assert.False(run.Manager.RaceInProgress);
    }

    [Theory]
    // A drive-in-one-race challenge at 900 of 1000 when the race ends stores 0; a total one keeps its count.
    [InlineData("one race", 900, true, 0)]
    [InlineData("total", 900, true, 900)]
    // A race left before its end counts for nothing: the next race starts from what was stored.
    [InlineData("one race", 300, false, 0)]
    [InlineData("total", 300, false, 0)]
    public void ProgressIsStoredAtTheRaceEndAndARaceLeftEarlyLosesItsProgress(string kind, int driven, bool ended, int next)
    {
        var store = new InMemoryPreferenceStore();
        DailyChallenge challenge = kind == "total"
            ? new DriveInTotalChallenge { m_targetProgress = 1000 }
            : new DriveInOneRaceChallenge { m_targetProgress = 1000 };
        // The list holds a single challenge, so it is the active one from the start and the test
        // can feed it distance directly.
        using var run = new ChallengeRun(store, s_noon, list: [challenge]);
        var race = new SceneObject("Race").AddComponent<TrackRaceInitializer>();
        var car = new SceneObject("Car").AddComponent<TrackCarMovement>();

        run.Manager.RaceStarted(race, car);
        Assert.True(run.Manager.RaceInProgress);
        for (int i = 0; i < driven; i++) challenge.OnDistanceUpdate(1);
        if (ended) run.Manager.RaceEnded(false);
        // The second start initializes the challenge from the store. The total kind gets its 900
        // back after an ended race, while the 300 units of a race left early are gone because
        // nothing stored them.
        run.Manager.RaceStarted(race, car);

        Assert.Equal(next, challenge.Progress);
        // Without a race end the store still holds the 0 written when the day was set up.
        Assert.Equal(ended ? next : 0, Get(store, Keys.ACTIVE_DAILY_PROGRESS_PREF));
        Assert.StartsWith("M Driven 1000\nChallenge Progress " + next + " / 1000", run.Bar.ProgressText);
    }
}
