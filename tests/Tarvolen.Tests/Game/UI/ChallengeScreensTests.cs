/*
 * Checks the daily challenge screens in two ways. The first group builds a ChallengeRun over an
 * in-memory preference store and a fixed time, then reads the states, texts and sliding panels
 * from it. Its starting point is set by writing preferences before the run is built, as the run
 * takes the store in its constructor. The second group plays whole races through GameFixture and
 * follows the interface from the race to the challenges page and on to the end screen. There a
 * race has to finish before the page can show, and the page is left by its continue button or by a
 * key.
 */
using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.UI;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;
using Tarvolen.Tests.Game.DailyChallenges;
using Keys = TARVOLEN.DailyChallenges.DailyChallengeManager;
using State = TARVOLEN.UI.ChallengeDetailsBar.ChallengeState;

namespace Tarvolen.Tests.Game.UI;

public class ChallengeScreensTests
{
    private static readonly DateTime s_noon = Platform.DEFAULT_TEST_TIME;

    /// <summary>
    /// Stores a day already under way. The first two numbers are challenge ids, and left counts the
    /// challenges not yet cleared, with the active one included: 3 means none cleared, 1 means two
    /// cleared. The stored day has to be that of s_noon, because the runs start on it and are
    /// expected to carry this progress on.
    /// </summary>
    private static InMemoryPreferenceStore Today(int first, int active, int left)
    {
        var store = new InMemoryPreferenceStore();
        store.SetInt(Keys.LAST_DAILY_CHALLENGE_DAY_PREF, s_noon.DayOfYear);
        store.SetInt(Keys.FIRST_DAILY_CHALLENGE_TODAY_PREF, first);
        store.SetInt(Keys.ACTIVE_DAILY_ID_PREF, active);
        store.SetInt(Keys.DAILY_CHALLENGES_LEFT_PREF, left);
        return store;
    }

    /// <summary>
    /// Ids wrap round after 4, so a day that begins at 4 goes on with 0 and then 1. In the second
    /// row the active id 0 is thus the second slot: one slot before it is complete, and one after
    /// it is locked.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 3, "Open,Locked,Locked")]
    [InlineData(4, 0, 2, "Complete,Open,Locked")]
    [InlineData(4, 1, 1, "Complete,Complete,Open")]
    public void TheSlotsBeforeTheActiveOneAreCompleteItIsOpenAndTheRestLocked(int first, int active, int left, string states)
    {
        using var run = new ChallengeRun(Today(first, active, left), s_noon);
        var bars = run.OpenPage();
        Assert.Equal(states, string.Join(",", bars.Select(b => b.State)));
        Assert.True(run.Manager.ShowAllChallengesScreen);
    }

    [Fact]
    public void EachBarShowsItsChallengeInTheLookOfItsState()
    {
        using var run = new ChallengeRun(Today(4, 0, 2), s_noon);
        // Three updates of 1 bring the active challenge to 3 of its 10. With first 4 and active 0
        // it fills the second slot, hence index 1 below.
        for (int i = 0; i < 3; i++) run.Manager.ActiveChallenge!.OnDistanceUpdate(1);
        var bar = run.OpenPage()[1];
        Assert.Equal("CHALLENGE PROGRESS 3 / 10", bar.ProgressText);
        Assert.All(bar.m_descriptions, l => Assert.Equal("Drive 10", l.Text));
        Assert.All(bar.m_prizeTexts, l => Assert.Equal("100", l.Text));
        // Compared as one tuple, so the test also fails if two looks are shown at once.
        Assert.Equal((false, true, false), (bar.m_challengeLocked.ActiveSelf, bar.m_challengeOpen.ActiveSelf, bar.m_challengeComplete.ActiveSelf));
    }

    [Fact]
    public void AfterTheDaysThirdClearAllSlotsAreCompleteAndThePageIsNotOfferedAgainThatDay()
    {
        // Ids 0, 1 and 2 with the last one active and one left: a single clear ends the day.
        var store = Today(0, 2, 1);
        using (var run = new ChallengeRun(store, s_noon))
        {
            run.ClearActive();
            Assert.Equal("Complete,Complete,Complete", string.Join(",", run.OpenPage().Select(b => b.State)));
            Assert.False(run.Manager.ShowAllChallengesScreen);
        }

        // A later start the same day loads the challenge fresh, at 0: it is still done.
        store.SetInt(Keys.SHOW_ALL_CHALLENGES_SCREEN_PREF, 1);
        // The first run is disposed by now, so only the store links the two. The flag was just set
        // back to 1, so the False below has to come from the finished day and not from a leftover
        // 0.
        using var later = new ChallengeRun(store, s_noon.AddHours(2));
        Assert.Equal("Complete,Complete,Complete", string.Join(",", later.OpenPage().Select(b => b.State)));
        Assert.False(later.Manager.ShowAllChallengesScreen);
    }

    [Fact]
    public void AClearedPanelSlidesInAfterAPauseWhileTheProgressPanelLeavesAndTheNextSlideWaitsItsTurn()
    {
        using var run = new ChallengeRun(new InMemoryPreferenceStore(), s_noon);
        var bar = run.Bar;
        var challenge = run.Manager.ActiveChallenge!;
        for (int i = 0; i < challenge.TargetProgress; i++) challenge.OnDistanceUpdate(1);
        Assert.True(bar.CheckmarkShown);
        // CurrentBarState is the state last asked for, while CurrentBar is the panel on show. They
        // differ until a slide ends, which is why the progress panel is still the current one
        // further down.
        Assert.Equal(DailyChallengeUI.ChallengeBarState.ChallengeCleared, bar.CurrentBarState);
        // The panel on show changes only when the slide ends; a request meanwhile waits for it.
        run.Manager.SceneLoaded();
        Assert.Equal(DailyChallengeUI.ChallengeBarState.ChallengeProgress, bar.CurrentBarState);

        // Stops 0.05 seconds short of the pause, when the cleared panel must still be hidden.
        run.Host.StepSeconds(DailyChallengesContent.SECONDS_BEFORE_BAR_CHANGE - 0.05f);
        Assert.False(bar.m_clearedBar.SceneObject.ActiveSelf);
        // The first term uses up the rest of the pause. The second is half of 0.5 /
        // BAR_CHANGE_RATE, which the test takes as the middle of the slide.
        run.Host.StepSeconds(0.05f + 0.5f / DailyChallengesContent.BAR_CHANGE_RATE * 0.5f);
        Assert.True(bar.m_clearedBar.SceneObject.ActiveSelf);
        // The incoming panel is drawn above the leaving one, and drops back to 0 once it is the
        // current panel.
        Assert.Equal(1, bar.m_clearedBar.SortOrder);
        var halfway = bar.m_clearedBar.Rect.AnchoredPosition;
        // The lower bound comes first, so this relies on START_POS.X being negative. A start at
        // -1000 would allow -700 to -300.
        Assert.InRange(halfway.X, DailyChallengesContent.START_POS.X * 0.7f, DailyChallengesContent.START_POS.X * 0.3f);
        Assert.Same(bar.m_progressBar, bar.CurrentBar);

        Assert.True(run.Host.StepUntil(() => bar.CurrentBar == bar.m_clearedBar, 120));
        Assert.Equal(0, bar.m_clearedBar.SortOrder);
        Assert.Equal(DailyChallengesContent.MIDDLE_POS, bar.m_clearedBar.Rect.AnchoredPosition);
        // IsSliding stays true across the waiting second slide, so its end means the progress
        // panel is back.
        Assert.True(run.Host.StepUntil(() => !bar.IsSliding, 200));
        Assert.Same(bar.m_progressBar, bar.CurrentBar);
        Assert.False(bar.m_clearedBar.SceneObject.ActiveSelf);
        Assert.Equal("Daily Challenge 2 / 3", bar.HeaderText);
        // The next challenge's progress panel was filled when it was asked for.
        Assert.Equal("Challenge Progress 0 / 20", bar.ProgressText);
    }

    /// <summary>
    /// The number has a space before it in both rows. Only the colour tags go when the target is
    /// reached; the sizes stay.
    /// </summary>
    [Theory]
    [InlineData(5, 10, "<size=60><color=magenta> 5</color></size><size=35><color=white> / 10 M Driven</color></size>", false)]
    [InlineData(10, 10, "<size=60> 10</size><size=35> / 10 M Driven</size>", true)]
    public void TheRaceCounterTurnsPlainAndTicksWhenTheTargetIsReached(int progress, int target, string text, bool ticked)
    {
        using var run = new ChallengeRun(new InMemoryPreferenceStore(), s_noon);
        run.Bar.UpdateProgress(progress, target, "M Driven");
        Assert.Equal(text, run.Bar.ProgressInRaceText);
        Assert.Equal("M Driven 10\nChallenge Progress " + progress + " / 10", run.Bar.ProgressText);
        Assert.Equal(ticked, run.Bar.CheckmarkShown);
        Assert.Equal(ticked, run.Bar.InRaceCheckmarkShown);
    }

    [Fact]
    public void AfterARaceThePageComesBeforeTheEndScreenAndGoesOnToIt()
    {
        using var game = GameFixture.Start(1, 1, challenges: true).UntilReady();
        game.StartAndCountDown();
        game.FinishNow();
        Assert.True(game.Host.StepUntil(() => game.Interface.State == UserInterface.UIState.Challenges, GameFixture.MAX_FRAMES));
        Assert.Equal(State.Open, game.Economy.AllChallenges.m_bar1.State);
        game.Click(game.Economy.AllChallengesContinue);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);

        // Retry makes a new race object. Waiting for Started alone could be met by the race just
        // finished, so the reference is compared too.
        var first = game.Race;
        game.Click(game.Screens.RetryButton);
        Assert.True(game.Host.StepUntil(() => game.Race != first && game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow();
        Assert.True(game.Host.StepUntil(() => game.Interface.State == UserInterface.UIState.Challenges, GameFixture.MAX_FRAMES));
        // Keys, like clicks, wait for the page's buttons to wake.
        game.Host.StepSeconds(0.5f);
        game.Host.Engine.Input.SetKey(Key.Space, true);
        game.Host.Step();
        game.Host.Engine.Input.SetKey(Key.Space, false);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
    }
}

public class EndScreenChallengesButtonTests
{
    private static void UntilChallengesPage(GameFixture game) =>
        Assert.True(game.Host.StepUntil(() => game.Interface.State == UserInterface.UIState.Challenges, GameFixture.MAX_FRAMES));

    /// <summary>
    /// The step after the release lets the engine see the key up, so a later press of the same key
    /// counts as a new one.
    /// </summary>
    private static void PressKey(GameFixture game, Key key)
    {
        game.Host.Engine.Input.SetKey(key, true);
        game.Host.Step();
        game.Host.Engine.Input.SetKey(key, false);
        game.Host.Step();
    }

    [Fact]
    public void TheStatisticsPagesChallengesButtonOpensThePageAndOverlapsNothing()
    {
        using var game = GameFixture.Start(1, 1, challenges: true).UntilReady();
        game.StartAndCountDown();
        game.FinishNow();
        UntilChallengesPage(game);
        game.Click(game.Economy.AllChallengesContinue);
        game.Click(game.Screens.StatsButton);
        var button = game.Screens.End.m_challengeButton!;
        Assert.True(button.SceneObject.ActiveInHierarchy);

        // Nothing else of the page may sit under it: the banner, the titles, the table, the other buttons.
        var rect = button.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var page = game.Screens.End.m_stats.SceneObject;
        // Climbs the parents from inner and counts a transform as within itself. Asked in both
        // directions, it leaves out the button, its children and its ancestors, whose rectangles
        // would naturally overlap it.
        static bool Within(Transform inner, Transform outer)
        {
            for (var t = inner; t != null; t = t.Parent)
            {
                if (t == outer) return true;
            }

            return false;
        }

        // Its own parts and what holds it are left out.
        var others = page.GetComponentsInChildren<UiRect>()
            .Where(r => r.SceneObject.ActiveInHierarchy
                && !Within(r.SceneObject.Transform, button.SceneObject.Transform) && !Within(button.SceneObject.Transform, r.SceneObject.Transform));
        foreach (var other in others) Assert.False(rect.Overlaps(other.ScreenRect), $"the button covers '{other.SceneObject.Name}'");

        game.Click(button);
        Assert.Equal(UserInterface.UIState.Challenges, game.Interface.State);
        game.Click(game.Economy.AllChallengesContinue);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
    }

    [Fact]
    public void TheFirstUpgradeCannotBeSkippedWhenTheEndScreenComesAfterTheChallengesPage()
    {
        using var game = GameFixture.Start(0, 0, challenges: true).UntilReady();
        var race = game.Race;
        game.StartAndCountDown();
        game.FinishNow();
        UntilChallengesPage(game);
        game.Click(game.Economy.AllChallengesContinue);

        // The first visit comes straight from the race, the second from the page opened by the end
        // screen's own button. The loop's last clicks lead back to the end screen, where the
        // purchase starts.
        for (int visit = 0; visit < 2; visit++)
        {
            Assert.Equal(UserInterface.UIState.End, game.Interface.State);
            Assert.False(game.Screens.TopBar.RetryButtonShown);
            PressKey(game, Key.R);
            Assert.Equal(UserInterface.UIState.End, game.Interface.State);
            Assert.Same(race, game.Race);
            // The placings may come first, and the click is needed only then to reach the
            // statistics page, where the retry button is checked.
            if (game.Screens.End.PlacementsShown) game.Click(game.Screens.StatsButton);
            Assert.False(game.Screens.EndRetryButton.SceneObject.ActiveInHierarchy);

            // Through the page and back: the same screen, the same ways out.
            game.Click(game.Screens.End.m_challengeButton!);
            game.Click(game.Economy.AllChallengesContinue);
        }

        game.BuyFirstEngineUpgradeAndReturn();
        Assert.True(game.Screens.TopBar.RetryButtonShown);
    }
}
