/*
 * Plays whole races through PlayDirector on a headless engine, with time advanced only by explicit
 * steps. Start stores the progress and builds the director, Press simulates keys, and FinishRace
 * takes a race to its results. The tests follow the phases from overview through countdown and
 * racing to results, and check what is stored, shown and paused on the way. The last one runs
 * several races and compares Snapshot counts to find objects that are left behind.
 */
using Tarvolen.Desktop.Play;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Desktop.Play;

public class PlayDirectorTests
{
    /// <summary>
    /// Upper limit for each StepUntil call, so a phase that never comes fails an assertion instead
    /// of looping forever.
    /// </summary>
    private const int MAX_FRAMES = 1200;

    /// <summary>A played session on a fresh headless engine with the given stored stages and coins.</summary>
    private static (HeadlessHost Host, PlayDirector Director) Start(int current, int max, int coins = 0, bool autopilot = true)
    {
        // The order matters: the host comes first, then the stored values, then the director,
        // which already has its first race and stage when Create returns. The caller owns the host
        // and must dispose it.
        var host = new HeadlessHost();
        Platform.Preferences.SetInt(StageProgress.CURRENT_STAGE_PREF, current);
        Platform.Preferences.SetInt(StageProgress.MAX_STAGE_PREF, max);
        Platform.Preferences.SetInt("AmountCoins", coins);
        var director = PlayDirector.Create(autopilot);
        return (host, director);
    }

    /// <summary>Drives a little of the race on the automatic policy, then puts the player over the line and waits for the results.</summary>
    private static void FinishRace(HeadlessHost host, PlayDirector director)
    {
        // The phase is tested before Race is read, so the timer is only looked at while a race is
        // running. The second of driving gives the race a nonzero time before the finish is
        // forced.
        Assert.True(host.StepUntil(() => director.Phase == PlayPhase.Racing && director.Race!.Timer.RaceElapsed > 1f, MAX_FRAMES));
        director.Race!.Player.TrackCarLapTracker.ForceFinish();
        Assert.True(host.StepUntil(() => director.Phase == PlayPhase.Results, MAX_FRAMES));
    }

    /// <summary>
    /// The key is held for one frame and released for another, so a later press of the same key
    /// counts as a new one.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Engine.Input.SetKey(key, true);
        host.Step();
        host.Engine.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void TheFirstRaceIsOnTheStoredStageAndThePlayerDrivesIt()
    {
        var (host, director) = Start(current: 1, max: 2, autopilot: false);
        using var _ = host;
        Assert.Equal(1, director.RaceStage);
        // With autopilot off, the automatic driver must be disabled, or it would steer against the
        // player.
        Assert.False(director.Race!.Driver.Enabled);

        // The extra 0.1 s carries the steps past the end of the overview in spite of rounding, and
        // still lands on the first countdown number.
        host.StepSeconds(PlayDirector.OVERVIEW_SECONDS + 0.1f);
        Assert.Equal(PlayPhase.Countdown, director.Phase);
        Assert.Equal("3", director.Hud.CountdownText);
        Assert.True(host.StepUntil(() => director.Phase == PlayPhase.Racing, MAX_FRAMES));
        // StepUntil returns on the first frame of racing, when the countdown text has just
        // changed.
        Assert.Equal("GO!", director.Hud.CountdownText);
        Assert.Contains("Stage 1", director.Hud.StatusText);
        Assert.Contains("1/2", director.Hud.StatusText);
    }

    [Fact]
    public void ARaceUsesAndKeepsThePlayersStoredUpgradeLevels()
    {
        // Start has no parameter for upgrade levels, and they must be stored before Create builds
        // the race, so this test sets up its own host.
        using var host = new HeadlessHost();
        Platform.Preferences.SetInt("ENGINE_UPGRADE_LEVEL", 4);
        Platform.Preferences.SetInt("STEERING_UPGRADE_LEVEL", 2);
        var director = PlayDirector.Create(autopilot: true);

        Assert.Equal(4, director.Race!.Upgrades.GetUpgradeLevel(UpgradeType.Engine));
        Assert.Equal(2, director.Race.Upgrades.GetUpgradeLevel(UpgradeType.Steering));
        // Nothing is stored for Tires, so it has level 1.
        Assert.Equal(1, director.Race.Upgrades.GetUpgradeLevel(UpgradeType.Tires));
        // The fallback of 0 differs from 4, so an entry that was erased while the race was built
        // would show.
        Assert.Equal(4, Platform.Preferences.GetInt("ENGINE_UPGRADE_LEVEL", 0));
    }

    [Fact]
    public void AHeldDriftKeyDriftsTheCarAndFadesTheHint()
    {
        var (host, director) = Start(current: 0, max: 0, autopilot: false);
        using var _ = host;
        Assert.True(host.StepUntil(() => director.Phase == PlayPhase.Racing, MAX_FRAMES));
        var car = director.Race!.Player.CarMovement;
        Assert.False(car.IsDrifting);
        // The hint stays fully visible until the player drifts; the first drift starts its fade.
        Assert.Equal(1f, director.Hud.HintAlpha);

        host.Engine.Input.SetKey(Key.Space, true);
        host.Step(2);
        Assert.True(car.IsDrifting);
        host.Engine.Input.SetKey(Key.Space, false);
        host.Step(2);
        Assert.False(car.IsDrifting);
        // One fade time plus a margin, so the alpha has reached exactly 0.
        host.StepSeconds(PlayHud.HINT_FADE_SECONDS + 0.1f);
        Assert.Equal(0f, director.Hud.HintAlpha);
    }

    [Fact]
    public void EscapeAndLostFocusPauseTheRace()
    {
        var (host, director) = Start(current: 0, max: 0);
        using var _ = host;
        Assert.True(host.StepUntil(() => director.Phase == PlayPhase.Racing, MAX_FRAMES));
        host.Step(30);

        Press(host, Key.Escape);
        Assert.True(director.Paused);
        Assert.True(director.Hud.PauseShown);
        Assert.True(GameUpdateManager.Instance!.Paused);
        // Time and position are kept to be compared for exact equality, since a paused race may
        // not move even by a rounding error.
        float elapsed = director.Race!.Timer.RaceElapsed;
        var position = director.Race.Player.Transform.Position;
        host.Step(60);
        Assert.Equal(elapsed, director.Race.Timer.RaceElapsed);
        Assert.Equal(position, director.Race.Player.Transform.Position);

        Press(host, Key.Escape);
        Assert.False(director.Paused);
        host.Step(10);
        Assert.True(director.Race.Timer.RaceElapsed > elapsed);

        // The pause must be set within SetFocus itself, as no frame is stepped before it is
        // checked.
        host.Engine.SetFocus(false);
        Assert.True(director.Paused);
        host.Engine.SetFocus(true);
        Assert.True(director.Paused, "coming back to the window leaves the pause to the player");
    }

    [Fact]
    public void FinishingTheHighestStageUnlocksTheNextAndCreditsTheRaceCoins()
    {
        var (host, director) = Start(current: 2, max: 2, coins: 40);
        using var _ = host;
        FinishRace(host, director);

        // The label reads like "+25"; the sign is cut off so that the number can be added to the
        // starting 40 coins.
        int raceCoins = int.Parse(director.Results.CoinsText.TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        // The placing coins are only a lower bound, since the race total may hold more than them.
        Assert.True(raceCoins >= RaceRanking.PlacingCoins(2, 4, 3), $"race coins {raceCoins} hold the placing coins");
        // The full amount is already stored when the results appear, before the display has
        // counted up, so leaving early costs no coins.
        Assert.Equal(40 + raceCoins, Platform.Preferences.GetInt("AmountCoins"));
        // Stage 2 was both the current and the highest stage, so finishing it moves both values to
        // 3.
        Assert.Equal((3, 3), (Platform.Preferences.GetInt(StageProgress.CURRENT_STAGE_PREF), Platform.Preferences.GetInt(StageProgress.MAX_STAGE_PREF)));
        Assert.StartsWith("You finished", director.Results.TitleText);
        Assert.Contains("Stage 3 unlocked", director.Results.SubtitleText);
        // Exactly one row of the results may carry the player's name.
        Assert.Single(Enumerable.Range(0, ResultsPanel.ROWS).Select(director.Results.RowText), r => r.Contains(director.Race!.Player.Name));

        // The transfer counts up to the stored balance as its coins land.
        host.StepSeconds(CoinContent.TRANSFER_MAX_TIME + 1.5f);
        Assert.Equal(40 + raceCoins, director.Coins.ShownCoins);

        // The key press waits until the delay is over, because the results panel is not expected
        // to take keys before that.
        host.StepSeconds(PlayDirector.RESULTS_INPUT_DELAY_SECONDS);
        Press(host, Key.Enter);
        Assert.Equal(3, director.RaceStage);
    }

    [Fact]
    public void ReplayingAnOlderStageUnlocksNothingAndRetryKeepsTheStage()
    {
        // Stage 1 lies below the highest stage 3, so finishing it must leave both stored values as
        // they are.
        var (host, director) = Start(current: 1, max: 3);
        using var _ = host;
        FinishRace(host, director);
        Assert.Equal(3, Platform.Preferences.GetInt(StageProgress.MAX_STAGE_PREF));
        Assert.Equal(1, Platform.Preferences.GetInt(StageProgress.CURRENT_STAGE_PREF));

        host.StepSeconds(PlayDirector.RESULTS_INPUT_DELAY_SECONDS);
        Press(host, Key.R);
        Assert.Equal(1, director.RaceStage);
        Assert.Equal(PlayPhase.Overview, director.Phase);

        FinishRace(host, director);
        // The button moves on from the current stage, 1 to 2, although the finish itself unlocked
        // nothing.
        director.Results.NextButton.Click();
        host.Step();
        Assert.Equal(2, director.RaceStage);
    }

    [Fact]
    public void RaceAfterRaceNothingPilesUp()
    {
        var (host, director) = Start(current: 0, max: 0);
        using var _ = host;
        // Each snapshot is taken right after the results appear, so the races are compared at the
        // same point. The second race sets the reference, and record equality compares all seven
        // counts at once.
        Snapshot? second = null;
        for (int race = 0; race < 5; race++)
        {
            FinishRace(host, director);
            // The race stage is still 0 here; Retry then builds stage 0 again, so the later races
            // have the same content to compare.
            Assert.Equal(0, director.RaceStage);
            var now = Snapshot.Take(host);
            Assert.Equal(1, now.CoinTrackers);
            Assert.Equal(1, now.UpgradeManagers);
            Assert.Equal(1, now.UpdateManagers);
            // The first race fills the pools; every later one must leave the same world behind.
            if (race == 1) second = now;
            if (race > 1) Assert.Equal(second, now);
            host.StepSeconds(PlayDirector.RESULTS_INPUT_DELAY_SECONDS);
            director.Retry();
            host.Step();
        }

        // Create builds the first race and each of the five retries builds another, six in all;
        // taking away the first leaves 5.
        Assert.Equal(5, director.RacesBuilt - 1);
    }

    /// <summary>What a leak would grow: objects in every scene, pooled props, update clients and the managers.</summary>
    private sealed record Snapshot(int Objects, int StoredProps, int ActiveProps, int UpdateClients, int CoinTrackers, int UpgradeManagers, int UpdateManagers)
    {
        public static Snapshot Take(HeadlessHost host)
        {
            var scenes = host.Engine.Scenes;
            // Objects that outlive a scene change sit in a scene of their own, which must be added
            // or a leak there would go unseen.
            var all = scenes.LoadedScenes.Append(scenes.DontDestroyOnLoadScene).ToList();
            int objects = all.Sum(s => s.RootObjects.Sum(CountTree));
            var pool = PropPoolManager.Instance!;
            return new Snapshot(objects, pool.NumStoredProps, pool.AllActive().Count(), GameUpdateManager.Instance!.Clients.Count,
                all.Sum(s => s.FindComponents<CoinTracker>().Count), all.Sum(s => s.FindComponents<UpgradeManager>().Count),
                all.Sum(s => s.FindComponents<GameUpdateManager>().Count));
        }

        /// <summary>
        /// Counts the object itself and then everything below it, so a root with two childless
        /// children gives 3.
        /// </summary>
        private static int CountTree(SceneObject obj)
        {
            int count = 1;
            for (int i = 0; i < obj.Transform.ChildCount; i++) count += CountTree(obj.Transform.GetChild(i).SceneObject);
            return count;
        }
    }
}
