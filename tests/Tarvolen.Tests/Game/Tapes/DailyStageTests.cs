/*
 * Exercises the daily stage on a headless game: racing it, its card in the menu, the best time
 * kept per day, the daily flag on a tape, the ghosts downloaded for the day and the drawing of
 * player names. Tests that need a running game go through Start, which installs a fixed clock and
 * a recording leaderboard before loading and hands both back, so a test can move time or read what
 * was reported. The clock, leaderboard, progress store, log sinks and ghost switch are reached
 * through statics, so they have to be set before the code that reads them runs. The remaining
 * tests call the tape store, the tape format or the text filter directly.
 */
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.Tapes;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.Tapes;

public class DailyStageTests
{
    /// <summary>
    /// The tests pass Start literal UTC times on this same date, so the two have to change
    /// together.
    /// </summary>
    private static readonly DateOnly s_day = new(2027, 1, 2);

    /// <summary>
    /// Loads a career at stage 5 with 5000 coins and stages reached up to max. Null ghosts mean an
    /// empty board, and a null screen leaves the default size.
    /// </summary>
    private static GameFixture Start(DateTime utcNow, out FixedClock clock, out RecordingLeaderboardService board, IReadOnlyList<DailyGhost>? ghosts = null,
        System.Numerics.Vector2? screen = null, int max = 12)
    {
        // Held in locals because a lambda cannot capture out parameters; they are copied to clock
        // and board once loading is done.
        var c = new FixedClock(utcNow);
        var b = new RecordingLeaderboardService { Ghosts = ghosts ?? [] };
        var game = GameFixture.Start(5, max, coins: 5000, beforeLoad: () =>
        {
            if (screen is { } size)
            {
                // The interface and the renderer are given the same size, since the layout test
                // compares card rectangles from the one with camera points from the other.
                Tarvolen.Engine.GameEngine.Current.Ui.SetScreenSize(size);
                Tarvolen.Engine.GameEngine.Current.Rendering.ScreenSize = size;
            }

            Platform.Clock = c;
            GamePlatform.Leaderboard = b;
            using (ProgressStore.Transaction())
            {
                // Today's login reward paid, so its calendar does not cover the menu.
                ProgressStore.Set(ProgressStore.DailyRewardStartedDay, utcNow.DayOfYear);
                ProgressStore.Set(ProgressStore.LastDailyRewardDay, utcNow.DayOfYear);
                // Stored in whole minutes: noon on 2 January 2027 is 1,798,891,200 seconds, so
                // 29,981,520. The division is done on the long, before the cast to int.
                ProgressStore.Set(ProgressStore.LastDailyRewardClaimUtc, (int)(new DateTimeOffset(utcNow).ToUnixTimeSeconds() / 60));
                // Three different levels, none equal to the daily car's 10/10/3, so a mixed-up or
                // overwritten level shows in the asserts.
                ProgressStore.Set(ProgressStore.TiresLevel, 2);
                ProgressStore.Set(ProgressStore.EngineLevel, 3);
                ProgressStore.Set(ProgressStore.SteeringLevel, 1);
            }
        }).UntilReady();
        (clock, board) = (c, b);
        return game;
    }

    /// <summary>
    /// One continuous story whose parts build on each other: a daily race across midnight, an
    /// upgrade bought from its results, a retry on the new day, then the menu again. Coins, levels
    /// and the clock carry over from part to part.
    /// </summary>
    [Fact]
    public void TheDailyRaceDrivesTheFixedCarAndLeavesTheCareerAsItWasAndCountsForTheDayItStarted()
    {
        // A minute before midnight: the race finishes on the next day and still belongs to this one.
        using var game = Start(new DateTime(2027, 1, 2, 23, 59, 30, DateTimeKind.Utc), out var clock, out var board);
        // Stages count from zero while the card counts from one, hence the + 1 below.
        int stage = DailyStage.ForDay(s_day);
        var card = game.Parts.DailyCard!;
        Assert.Equal("MAP " + (stage + 1), card.StageText);
        // From 23:59:30 to midnight leaves 30 seconds.
        Assert.Equal("New board in 0:00:30", card.ResetsInText);
        Assert.Equal("No time yet today", card.BestText);

        // The day's board answers the finish's report with the player's place on it.
        board.StageStanding = new BoardStanding(DailyResult.BoardOf(s_day), 60_000, 3);
        game.Click(game.Parts.DailyButton!);
        Assert.Equal(GameState.Race, game.Game.State);
        // Compared by value: day, stage and the fixed levels, although the store holds 2, 3 and 1.
        Assert.Equal(new DailyRace(s_day, stage, new UpgradeLevels(10, 10, 3)), game.Game.Daily);
        Assert.Equal(stage, game.Race.Level);
        // The expected speed is worked out from the upgrade tables at the daily levels, and is
        // used again after the retry.
        var fixedCar = UpgradeContent.HandlingOf(UpgradeContent.Engine().GetValue(10), UpgradeContent.Tires().GetValue(10), UpgradeContent.Steering().GetValue(3));
        Assert.Equal(fixedCar.RaceSpeed, game.Race.Car.CarMovement.RaceSpeed);
        // The field is paced for the daily car, not for a stage in the thousands.
        float pace = StageDifficulty.Pace(StageDifficulty.DAILY_PACE_STAGE);
        // A pace under the top shows that the daily field has not simply hit the ceiling; each bot
        // may then differ from it by at most PACE_BAND either way.
        Assert.True(pace < StageDifficulty.TOP_PACE);
        Assert.All(game.Race.BotCarManager.BotCars, bot => Assert.InRange(bot.BotController!.Pace, pace - StageDifficulty.PACE_BAND, pace + StageDifficulty.PACE_BAND));

        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.Host.StepSeconds(4f);
        // Takes the clock into 3 January while the race is running, so a result filed by its
        // finishing time would land on the wrong day.
        clock.Advance(TimeSpan.FromMinutes(1));
        game.FinishNow();
        game.UntilEndScreen();

        // No coins, no record, no unlock; the upgrades and the career's stages as they were.
        Assert.Equal(5000, game.Parts.Coins.Coins);
        // The live counter and the stored value are checked separately, as either could change
        // without the other.
        Assert.Equal(5000, ProgressStore.Get(ProgressStore.Coins));
        Assert.Equal(0, game.Parts.Coins.CoinsGainedThisRace);
        Assert.Equal((2, 3, 1), (ProgressStore.Get(ProgressStore.TiresLevel), ProgressStore.Get(ProgressStore.EngineLevel), ProgressStore.Get(ProgressStore.SteeringLevel)));
        Assert.Equal((5, 12), (ProgressStore.Get(ProgressStore.CurrentStage), ProgressStore.Get(ProgressStore.MaxStage)));
        Assert.Null(PlayerLocalScoreStorage.GetLevelScore(stage));
        Assert.Empty(board.ReportedStageResults);
        // The predicate accepts everything, so this passes only if no score was reported.
        Assert.DoesNotContain(board.ReportedScores, s => true);

        // Reported and kept for the day it started, with a tape of the daily car.
        var tape = game.Game.LastTape!;
        Assert.True(tape.Daily);
        Assert.Equal((stage, 10, 10, 3), (tape.Stage, tape.Tires, tape.Engine, tape.Steering));
        var report = Assert.Single(board.ReportedDailyResults);
        Assert.Equal((s_day, stage, tape.Claim!.Value.TimeMs), (report.Day, report.Stage, report.TimeMs));
        // The report carries the tape as base64; decoding it shows that the uploaded tape claims
        // the same time as the one kept in the game.
        Assert.Equal(tape.Claim.Value.TimeMs, RaceTape.Read(Convert.FromBase64String(report.Tape)).Claim!.Value.TimeMs);
        Assert.Equal(tape.Claim.Value.TimeMs, TapeStore.LoadDailyGhost(s_day, stage)!.Claim!.Value.TimeMs);
        // A file under the next day would mean the ghost had been filed by the finish instead of
        // the start.
        Assert.False(Platform.Files.Exists(TapeStore.DailyGhostPathOf(s_day.AddDays(1))));
        Assert.Equal("World #3 today", game.Screens.End.Placements.WorldRankText);

        // An upgrade bought from the daily's results is the player's own; the retry (on the new day now: its stage)
        // still drives the daily car.
        game.Screens.End.ShowStats();
        game.Click(game.Screens.EndUpgradeButton);
        game.Click(game.Screens.Upgrade.ButtonOf(UpgradeType.Tires)!.Button);
        Assert.Equal(3, ProgressStore.Get(ProgressStore.TiresLevel));
        // The price is looked up by the level held before buying, here 2. Starting from the full
        // 5000 shows again that the daily race paid nothing.
        Assert.Equal(5000 - UpgradeContent.Tires().GetPrice(2), ProgressStore.Get(ProgressStore.Coins));
        game.Click(game.Screens.UpgradeBackButton);
        game.Click(game.Screens.EndRetryButton);
        // The click only sets the retry going; the asserts below read the new race, so both
        // conditions must hold first.
        Assert.True(game.Host.StepUntil(() => game.Game.State == GameState.Race && game.Game.RaceReady, GameFixture.MAX_FRAMES));
        int nextStage = DailyStage.ForDay(s_day.AddDays(1));
        Assert.Equal(new DailyRace(s_day.AddDays(1), nextStage, new UpgradeLevels(10, 10, 3)), game.Game.Daily);
        Assert.Equal(nextStage, game.Race.Level);
        // The tires are stored at 3 by now, yet the race still uses the fixed levels.
        Assert.Equal(new UpgradeLevels(10, 10, 3), UpgradeManager.Instance!.RaceLevels);
        Assert.Equal(fixedCar.RaceSpeed, game.Race.Car.CarMovement.RaceSpeed);

        // Back in the menu: the career's stage behind it, driven with the player's own car again.
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.Host.StepSeconds(0.3f);
        game.Click(game.Screens.PauseButton);
        game.Click(game.Screens.PauseMenuButton);
        game.UntilReady();
        Assert.Null(game.Game.Daily);
        Assert.Equal(5, game.Game.CurrentTrack);
        Assert.Equal(5, game.Race.Level);
        Assert.Null(UpgradeManager.Instance!.FixedLevels);
        // Engine 3 and steering 1 as set up, tires 3 after the purchase.
        var own = UpgradeContent.HandlingOf(UpgradeContent.Engine().GetValue(3), UpgradeContent.Tires().GetValue(3), UpgradeContent.Steering().GetValue(1));
        Assert.Equal(own.RaceSpeed, game.Race.Car.CarMovement.RaceSpeed);
        // It is the next day now: the card shows that day's stage, with no time yet.
        Assert.Equal("MAP " + (DailyStage.ForDay(s_day.AddDays(1)) + 1), card.StageText);
        // The race of 3 January was left through the pause menu, so it set no time, and the best
        // of 2 January is not carried over.
        Assert.Equal("No time yet today", card.BestText);
    }

    [Fact]
    public void TheCardIsReachedByTheKeysAndConfirmRacesTheDay()
    {
        using var game = Start(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc), out _, out _);
        var navigation = game.Host.Engine.Ui.Navigation;
        var input = game.Host.Engine.Input;
        // Tab walks every button the menu offers; the card is one of them.
        for (int i = 0; i < 20 && navigation.Focused != game.Parts.DailyButton; i++)
        {
            // Down for one frame and up for the next, so that each pass is a new press. The limit
            // of 20 passes ends the walk if the card is never focused, and the assert after it
            // then fails.
            input.SetKey(Key.Tab, true);
            game.Host.Step();
            input.SetKey(Key.Tab, false);
            game.Host.Step();
        }

        Assert.Same(game.Parts.DailyButton, navigation.Focused);
        input.SetKey(Key.Enter, true);
        game.Host.Step();
        input.SetKey(Key.Enter, false);
        game.Host.Step();
        Assert.NotNull(game.Game.Daily);
        Assert.Equal(GameState.Race, game.Game.State);
    }

    /// <summary>
    /// Only the 4:3 screen expects the raised card. The smaller 960x540 does not, so the pixel
    /// count alone does not decide it.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(1024, 768, true)]
    [InlineData(960, 540, false)]
    public void TheCardStandsClearOfTheStageCardItsArrowsTheNewMapBannerAndTheLoop(int width, int height, bool raised)
    {
        // More than twenty stages: the stage card's outer arrows show; and a new map's banner over it.
        using var game = Start(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc), out _, out _, screen: new System.Numerics.Vector2(width, height), max: 40);
        var ui = game.Host.Engine.Ui;
        game.Screens.Wait.NewMapUnlocked();
        game.Host.Step();
        game.Host.Step();
        ui.Refresh();
        var card = game.Parts.DailyButton!.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect;
        Assert.Equal(raised, game.Parts.DailyCard!.Raised);
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= width && card.YMax <= height, $"the card at {card} leaves the {width}x{height} screen");
        foreach (ref readonly var item in ui.DrawItems)
        {
            // The card's own graphics lie within its rectangle and would count as overlaps.
            if (item.Graphic.GetComponentInParent<DailyStageCard>() != null) continue;
            // Matched by scene object name, so renaming one of these objects means changing this
            // list too.
            if (item.Graphic.SceneObject.Name is "StageCard" or "NextFast" or "Next" or "NewMapBanner" or "Start" or "Title" or "Version")
                Assert.False(card.Overlaps(item.Rect), $"the card at {card} overlaps {item.Graphic.SceneObject.Name} at {item.Rect} on {width}x{height}");
        }

        // The overview keeps the whole loop out from under the card.
        var camera = game.Race.Camera.Camera!;
        var track = game.Race.Track;
        float half = track.PieceEdgeLength * 0.5f;
        // The walk ends on returning to the start tile, so the test comes after the body; checked
        // first, it would stop before the first tile.
        var p = track.Start;
        do
        {
            foreach (var corner in new[] { new System.Numerics.Vector3(-half, 0f, -half), new(half, 0f, -half), new(-half, 0f, half), new(half, 0f, half) })
            {
                // Viewport coordinates run from 0 to 1 across the screen, so 0.5 on a 1920 wide
                // screen is pixel 960, comparable with the card's rectangle.
                var v = camera.WorldToViewportPoint(track.PointToVector(p) + corner);
                var pixel = new System.Numerics.Vector2(v.X * width, v.Y * height);
                Assert.InRange(v.X, 0f, 1f);
                Assert.False(card.Contains(pixel), $"tile {p} under the card at {pixel} on {width}x{height}");
            }

            p = track.GetNextPoint(p);
        }
        while (p != track.Start);
    }

    [Fact]
    public void TheDaysBestKeepsTheFasterRaceOfEachDay()
    {
        using var host = new Tarvolen.Engine.Hosting.HeadlessHost();
        var next = s_day.AddDays(1);
        int stage = 4321;
        RaceTape Race(int timeMs) => new() { Stage = stage, Tires = 10, Engine = 10, Steering = 3, Seed = timeMs, Daily = true, Claim = new TapeClaim(timeMs, 2) };

        Assert.True(TapeStore.KeepDailyIfFastest(s_day, Race(50_000)));
        Assert.True(TapeStore.KeepDailyIfFastest(s_day, Race(48_000)));
        // 48,000 already replaced 50,000, so 49,000 is refused although it beats the first race.
        Assert.False(TapeStore.KeepDailyIfFastest(s_day, Race(49_000)));
        // The next day starts afresh, even with a slower race.
        Assert.True(TapeStore.KeepDailyIfFastest(next, Race(52_000)));
        // An equal time is not faster: the earlier tape stays.
        Assert.False(TapeStore.KeepDailyIfFastest(next, Race(52_000)));
        // A career race never stands as a day's best.
        Assert.False(TapeStore.KeepDailyIfFastest(s_day, Race(40_000) with { Daily = false }));

        Assert.Equal(48_000, TapeStore.LoadDailyGhost(s_day, stage)!.Claim!.Value.TimeMs);
        Assert.Equal(52_000, TapeStore.LoadDailyGhost(next, stage)!.Claim!.Value.TimeMs);
    }

    [Fact]
    public void ATapeSaysWhetherItIsADailyRace()
    {
        var career = new RaceTape { Stage = 4321, Tires = 10, Engine = 10, Steering = 3, Seed = 9, Claim = new TapeClaim(45_000, 1) };
        Assert.False(RaceTape.Read(career.ToBytes()).Daily);
        // The flag has to survive writing and reading without disturbing the claim stored beside
        // it.
        var daily = RaceTape.Read((career with { Daily = true }).ToBytes());
        Assert.True(daily.Daily);
        Assert.Equal(career.Claim, daily.Claim);
    }

    [Fact]
    public void BadDownloadedGhostsAreDroppedWithAWarningAndTheRaceGoesOn()
    {
        int stage = DailyStage.ForDay(s_day);
        string Of(RaceTape tape) => Convert.ToBase64String(tape.ToBytes());
        // Fits the day in stage, levels and flag. Three of the ghosts below spoil one of these
        // each; the other two carry text that is no tape and text that is no base64.
        var sound = new RaceTape { Stage = stage, Tires = 10, Engine = 10, Steering = 3, Seed = 7, Daily = true, Claim = new TapeClaim(45_000, 1) };
        var ghosts = new List<DailyGhost>
        {
            new(1, "p1", "Ada", 45_000, Of(sound with { Stage = stage + 1 })),
            new(2, "p2", "Bo", 46_000, Of(sound with { Engine = 20 })),
            new(3, "p3", "Cy", 47_000, Convert.ToBase64String("not a tape"u8)),
            new(4, "p4", "Di", 48_000, "%%% not base64 %%%"),
            new(5, "p5", "Ed", 49_000, Of(sound with { Daily = false })),
        };
        // Set before Start, because the ghosts are read and dropped while the game loads.
        var capture = new CaptureLogSink();
        Log.SetSinks(capture);
        try
        {
            using var game = Start(new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc), out _, out var board, ghosts);
            Assert.Equal([s_day], board.GhostReads);
            Assert.Empty(game.Parts.Ghost!.Daily!.Of(s_day));
            Assert.Equal("No ghosts yet", game.Parts.DailyCard!.GhostsText);
            GhostRacer.On = false;
            game.Host.Step();
            Assert.Equal("Ghosts off", game.Parts.DailyCard.GhostsText);
            // Switched on again before the race, so that no ghost being shown there comes from the
            // empty list and not from the switch.
            GhostRacer.On = true;
            // In the order of the ghosts above; each text must appear in a warning about a dropped
            // ghost.
            string[] problems = [$"a race of stage {stage + 1}, not of the day's stage {stage}", "a car of levels 10/20/3", "Not a race tape.", "not base64", "not a daily race"];
            foreach (string problem in problems)
            {
                Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Dropped the downloaded ghost") && l.Message.Contains(problem));
            }

            game.Click(game.Parts.DailyButton!);
            Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
            Assert.False(game.Parts.Ghost.Shown);
            game.FinishNow();
            game.UntilEndScreen();
            Assert.Single(board.ReportedDailyResults);
        }
        finally
        {
            // The sinks outlive the test, so the console is put back even when an assert fails.
            Log.SetSinks(new ConsoleLogSink());
        }
    }

    /// <summary>
    /// Letters that cannot be drawn become one question mark each, and the emoji, two chars in
    /// UTF-16, also becomes just one. Tabs and line breaks vanish without a mark, markup stays as
    /// plain text, and a long name is cut at 24 characters, even inside a word.
    /// </summary>
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("Zoë O’Neill", "Zoë O’Neill")]
    [InlineData("李小龙", "???")]
    [InlineData("A\U0001F600B", "A?B")]
    [InlineData("Tab\tand\nline", "Tabandline")]
    [InlineData("1 <color=red>Eve</color>", "1 <color=red>Eve</color>")]
    [InlineData("a name far longer than any tag should show", "a name far longer than a")]
    public void PlayerNamesAreDrawnInTheFontsLetters(string name, string shown) => Assert.Equal(shown, DrawableText.Of(name));
}
