using System.Numerics;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.TrackGeneration;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.Game;

public class TutorialTests
{
    private const int MAX_FRAMES = 5000;

    private static float Scale(GameFixture game) => game.Host.Engine.Clock.TimeScale;

    /// <summary>
    /// Unscaled time runs on while the scale is 0, so an ease to a standstill can be measured with
    /// it.
    /// </summary>
    private static double Now(GameFixture game) => game.Host.Engine.Clock.UnscaledTime;

    private static TutorialManager Tutorial(GameFixture game) => game.Screens.Tutorial;

    // Only the drift button takes touches during the tutorial.
    private static void HoldButton(GameFixture game, bool held)
    {
        // Read from the laid-out rectangle at each call, so the touch lands on the button wherever
        // the layout puts it.
        var centre = game.Screens.DriftInput.m_button.GetComponent<UiRect>()!.ScreenRect.Center;
        game.Host.Engine.Ui.FeedPointer(centre, held);
        // The fed pointer state is acted on in a frame; stepping here lets callers check the
        // outcome straight after the call.
        game.Host.Step();
    }

    /// <summary>Steps until the tap-and-hold hint asks, then returns the real time it took the game to stand still.</summary>
    private static double UntilFrozenBeforeATurn(GameFixture game)
    {
        Assert.True(game.Host.StepUntil(() => Tutorial(game).TapAndHoldShown, MAX_FRAMES), "no turn was announced");
        // The hint came up during the frame just stepped, so the measurement starts one frame
        // earlier.
        double asked = Now(game) - game.Host.Delta;
        Assert.True(game.Host.StepUntil(() => Scale(game) == 0f, 120), "time never stood still");
        return Now(game) - asked;
    }

    private static double UntilScale(GameFixture game, float scale)
    {
        double from = Now(game);
        // The scale is eased, so it is compared within 1e-4 and not for equality.
        Assert.True(game.Host.StepUntil(() => MathF.Abs(Scale(game) - scale) < 1e-4f, 120), $"the scale never reached {scale} (now {Scale(game)})");
        return Now(game) - from;
    }

    /// <summary>Holds through the announced turn and lets go when asked, leaving the next straight running at full speed.</summary>
    private static float DriveThroughTurn(GameFixture game)
    {
        UntilFrozenBeforeATurn(game);
        HoldButton(game, true);
        // While frozen, scale and target are both 0. Waiting for both to rise makes sure the value
        // read next is the turn's speed and not the freeze.
        Assert.True(game.Host.StepUntil(() => Scale(game) > 0f && Tutorial(game).TimeScaleTarget > 0f, 60));
        float target = Tutorial(game).TimeScaleTarget;
        Assert.True(game.Host.StepUntil(() => Tutorial(game).LiftFingerShown, MAX_FRAMES), "the turn never ended");
        HoldButton(game, false);
        // The next call has to begin at full speed, or its wait for a standstill would start from
        // a scale that is still changing.
        UntilScale(game, 1f);
        return target;
    }

    [Fact]
    public void TheFirstCornerWaitsForTheHoldThenRunsAtTheReducedSpeedAndHoldingOnAfterItFreezesUntilLetGo()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        var tutorial = Tutorial(game);
        Assert.True(tutorial.Active);
        Assert.False(game.Screens.DriftInput.HandleCarInput);
        Assert.True(game.Screens.DriftInput.IgnoreTapsOutsideButton);

        // Untouched, the game eases to a standstill in at most half a second (and a frame) and asks for the hold.
        double toStandstill = UntilFrozenBeforeATurn(game);
        // The lower bound rules out a sudden stop; the upper one allows the half second plus two
        // frames for the steps at either end.
        Assert.InRange(toStandstill, 0.2, 0.5 + 2 * game.Host.Delta);
        // The lesson's own distances are used for the prediction, so the corner found is the one
        // the game froze for.
        Assert.True(tutorial.IsPredictedCoordinateTurn(TutorialManager.LESSON_ENTER_DISTANCE, TutorialManager.LESSON_LEAVE_DISTANCE, out var corner));
        Assert.Equal(tutorial.m_firstCorner, corner);
        Assert.Equal(1, game.Race.LapNumber);

        // A touch outside the button does nothing now.
        game.HoldDrift(true);
        game.Host.Step(3);
        Assert.Equal(0f, Scale(game));
        game.HoldDrift(false);
        // The release needs a frame of its own, so that the touch on the button counts as a new
        // press and not as the old one moved.
        game.Host.Step();

        HoldButton(game, true);
        Assert.False(tutorial.TapAndHoldShown);
        Assert.InRange(UntilScale(game, TutorialManager.FIRST_CORNER_SCALE), 0.0, 0.1 + 2 * game.Host.Delta);
        // The car drifts by itself; the press never reached it.
        Assert.True(game.Host.StepUntil(() => game.Race.Car.CarMovement.IsDrifting, MAX_FRAMES));

        // Held on past the turn: frozen again, with the other hint.
        Assert.True(game.Host.StepUntil(() => tutorial.LiftFingerShown, MAX_FRAMES));
        // The freeze after the turn may take the half second again, while letting go brings full
        // speed back within a tenth.
        Assert.InRange(UntilScale(game, 0f), 0.0, 0.5 + 2 * game.Host.Delta);
        HoldButton(game, false);
        Assert.False(tutorial.LiftFingerShown);
        Assert.InRange(UntilScale(game, 1f), 0.0, 0.1 + 2 * game.Host.Delta);
    }

    [Fact]
    public void TheLessonsOwnDriftStartsAUnitBeforeTheTurnAndEndsHalfAUnitBeforeTheStraight()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        UntilFrozenBeforeATurn(game);
        HoldButton(game, true);
        var car = game.Race.Car.CarMovement;
        var track = game.Race.Track;
        bool OnTurn() => track.GetConnection(track.GetCoordinate(car.Transform.Position)).IsTurn();

        Assert.True(game.Host.StepUntil(() => car.IsDrifting, MAX_FRAMES));
        // Looking ahead, it is drifting while still on the straight before the turn, and stops while still on the turn.
        Assert.False(OnTurn());
        Assert.True(game.Host.StepUntil(() => !car.IsDrifting, MAX_FRAMES));
        Assert.True(OnTurn());
    }

    [Fact]
    public void AHintFadesInWhileTimeComesToAStandstillAndFadesOutAfterThePress()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        var tutorial = Tutorial(game);
        // The fader sits on the parent of the hint's element, not on the element itself.
        var fader = tutorial.m_tapAndHoldUIElement.Transform.Parent!.SceneObject.GetComponent<DriftHintFader>()!;
        Assert.False(fader.LookShown);

        Assert.True(game.Host.StepUntil(() => tutorial.TapAndHoldShown, MAX_FRAMES));
        // The fade has only just begun in the frame that shows the hint, so little of it may be
        // visible yet.
        Assert.InRange(fader.Value, 0f, 0.2f);
        // Real time carries the fade while game time slows to nothing.
        double start = Now(game);
        Assert.True(game.Host.StepUntil(() => fader.Value >= 1f, 60), "the hint never came fully in");
        Assert.InRange(Now(game) - start, 0.2, 0.3 + 2 * game.Host.Delta);
        Assert.True(game.Host.StepUntil(() => Scale(game) == 0f, 60));
        Assert.Equal(1f, fader.Value);
        // Full strength keeps the ripple's own translucency.
        game.Host.Engine.Ui.Refresh();
        int ripples = 0;
        foreach (ref readonly var item in game.Host.Engine.Ui.DrawItems)
        {
            if (item.Graphic.SceneObject.Name != "Ripple") continue;
            ripples++;
            // At full fade the ripple must still draw with its own low alpha; a fader that
            // overwrote the alpha with 1 would fail here.
            Assert.InRange(item.FinalColor.A, 0.1f, 0.3f);
        }

        // Guards the loop above, which would pass without checking anything if no ripple were
        // drawn.
        Assert.Equal(1, ripples);

        // Answered: the hint is gone for the tutorial at once, and its look follows within the fade out.
        HoldButton(game, true);
        Assert.False(tutorial.TapAndHoldShown);
        // The tutorial's flag drops with the press, while the look is still on screen and has its
        // fade out ahead of it.
        Assert.True(fader.LookShown);
        Assert.True(game.Host.StepUntil(() => !fader.LookShown, 30), "the hint never faded out");
        Assert.Equal(0f, fader.Value);
    }

    [Fact]
    public void LettingGoInsideATurnAlreadyHeldFreezesAtOnce()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        UntilFrozenBeforeATurn(game);
        HoldButton(game, true);
        UntilScale(game, TutorialManager.FIRST_CORNER_SCALE);
        // A few frames at the reduced speed put the release inside the turn, before the hint to
        // let go is due.
        game.Host.Step(5);
        Assert.False(Tutorial(game).LiftFingerShown);
        HoldButton(game, false);
        game.Host.Step();
        // Two frames after the release the scale is exactly 0, so this freeze has no half-second
        // ease, unlike the one before a turn.
        Assert.Equal(0f, Scale(game));
        Assert.True(Tutorial(game).TapAndHoldShown);
    }

    [Fact]
    public void TheSecondCornerOfLapOneRunsAtItsOwnSpeedAndLapTwoAtFullSpeed()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        var targets = new List<(int Lap, float Target)>();
        // Ends once at least five turns are driven and the last began on lap two; the limit of
        // twelve stops a race that never gets there.
        while (game.Race.LapNumber <= 2 && targets.Count < 12)
        {
            // Read before driving, because the turn belongs to the lap it was announced in even if
            // the line is crossed before it ends.
            int lap = game.Race.LapNumber;
            targets.Add((lap, DriveThroughTurn(game)));
            if (targets.Count >= 5 && lap == 2) break;
        }

        // The turns are recorded in driving order, so the first two entries are the first and
        // second corner of lap one.
        Assert.Equal(TutorialManager.FIRST_CORNER_SCALE, targets[0].Target);
        Assert.Equal(TutorialManager.SECOND_CORNER_SCALE, targets[1].Target);
        Assert.Contains(targets, t => t.Lap == 2);
        Assert.All(targets.Where(t => t.Lap == 2), t => Assert.Equal(1f, t.Target));
    }

    [Fact]
    public void PausingDuringASlowDownAndResumingReturnsToTheTutorialsScale()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        UntilFrozenBeforeATurn(game);
        // Held by the key, so the pointer is free for the pause menu's buttons.
        game.Host.Engine.Input.SetKey(Tarvolen.Engine.Input.Key.Space, true);
        game.Host.Step();
        UntilScale(game, TutorialManager.FIRST_CORNER_SCALE);

        game.Click(game.Screens.PauseButton);
        Assert.Equal(0f, Scale(game));
        game.Click(game.Screens.ContinueFromPauseButton);
        // Closing the pause screen takes some frames, and the scale is compared only after it has
        // gone inactive.
        Assert.True(game.Host.StepUntil(() => !game.Screens.Pause.SceneObject.ActiveSelf, 400));
        game.Host.Step();
        Assert.Equal(TutorialManager.FIRST_CORNER_SCALE, Scale(game), 4);
    }

    [Fact]
    public void RestartingMidTutorialRestoresTimeAndInputBeforeTheNewRaceTakesThemAgain()
    {
        using var game = GameFixture.Start().UntilReady();
        game.StartAndCountDown();
        UntilFrozenBeforeATurn(game);
        var input = game.Screens.DriftInput;

        game.Game.Restart();
        Assert.Equal(1f, Scale(game));
        Assert.DoesNotContain(TimeScaleManager.Changes, c => c.m_id == TutorialManager.TIME_SCALE_ID);
        Assert.True(input.HandleCarInput);
        Assert.False(input.IgnoreTapsOutsideButton);
        Assert.False(Tutorial(game).Initialized);

        Assert.True(game.Host.StepUntil(() => game.Game.State == GameState.Race, MAX_FRAMES));
        // The race's clock, the lesson with it, starts at the next pass of the frame loop.
        game.Host.Step();
        Assert.True(Tutorial(game).Initialized);
        Assert.False(input.HandleCarInput);
        // The new race's car creeps during the countdown, the lesson waiting for its end.
        Assert.Equal(TrackCarMovement.DriveState.Driving, game.Race.Car.CarMovement.State);
        Assert.False(Tutorial(game).Active);
    }

    [Fact]
    public void TheFirstCompletionTopsTheBalanceUpToTheFirstEngineLevelAndHoldsTheWaysOutUntilItIsBoughtAndLeft()
    {
        using var game = GameFixture.Start(coins: 40).UntilReady();
        game.StartAndCountDown();
        int price = UpgradeManager.Instance!.GetPrice(UpgradeType.Engine, 1);
        game.Parts.Coins.AddCoinsFromDistance(30 - game.Parts.Coins.CoinsGainedThisRace);
        game.Race.Car.TrackCarLapTracker.ForceFinish();

        // Stored at the finish: 40 and the top-up make, with the 30 race coins, exactly the price; the placing coins
        // come on top, in the balance with the race's coins for the end screen to show arriving.
        int balance = price - 30;
        var coins = game.Parts.Coins;
        Assert.Equal(balance, coins.Coins - coins.CoinsGainedThisRace);
        Assert.True(coins.CoinsGainedFromWin > 0);
        Assert.Equal(coins.Coins, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));
        game.UntilEndScreen();
        Assert.Equal(balance, game.Parts.Coins.ShownCoins);
        Assert.Equal(coins.Coins - balance, game.Screens.End.CoinAmount);

        var end = game.Screens.End;
        Assert.False(end.ContinueButtonShown);
        Assert.False(game.Screens.TopBar.RetryButtonShown);
        Assert.False(game.Screens.EndRetryButton.SceneObject.ActiveSelf);
        game.Host.Step();
        Assert.Equal("Space: next", end.KeyHint);
        // Keys take no hidden way out, and the hint names none.
        game.Click(game.Screens.StatsButton);
        game.Screens.End.SkipEffects();
        game.Host.Step();
        Assert.Equal("", end.KeyHint);
        foreach (var key in new[] { Tarvolen.Engine.Input.Key.R, Tarvolen.Engine.Input.Key.Space })
        {
            game.Host.Engine.Input.SetKey(key, true);
            game.Host.Step();
            game.Host.Engine.Input.SetKey(key, false);
            game.Host.Step(2);
            Assert.Equal(UserInterface.UIState.End, game.Interface.State);
            Assert.True(game.Game.RaceReady);
        }

        game.Click(game.Screens.EndUpgradeButton);
        Assert.False(game.Screens.UpgradeBackButton.SceneObject.ActiveSelf);
        // Nor does the keyboard's way back leave before the purchase.
        game.Host.Engine.Input.SetKey(Tarvolen.Engine.Input.Key.Escape, true);
        game.Host.Step();
        game.Host.Engine.Input.SetKey(Tarvolen.Engine.Input.Key.Escape, false);
        game.Host.Step();
        Assert.Equal(UserInterface.UIState.Upgrade, game.Interface.State);
        game.Click(game.Screens.Upgrade.ButtonOf(UpgradeType.Engine)!.Button);
        Assert.Equal(2, UpgradeManager.Instance.EngineUpgradeLevel);
        Assert.True(game.Screens.UpgradeBackButton.SceneObject.ActiveSelf);
        game.Click(game.Screens.UpgradeBackButton);
        Assert.True(end.ContinueButtonShown);
        Assert.True(game.Screens.TopBar.RetryButtonShown);
        game.Host.Step();
        Assert.Equal("Space: menu     R: retry", end.KeyHint);

        game.Click(game.Screens.ContinueButton);
        game.UntilReady();
        Assert.Equal(1, game.Game.CurrentTrack);
        Assert.Equal(1, game.Game.MaxTrack);
    }

    /// <summary>
    /// With a price of 100 the top-up is what balance and race coins lack together. 40 and 30 lack
    /// 30, which makes the balance 70; 90 and 30 already pay for it, so 90 stays.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 70)]
    [InlineData(0, 0, 100)]
    [InlineData(90, 30, 90)]
    [InlineData(70, 30, 70)]
    public void TheTopUpMakesTheBalanceAndTheRaceCoinsPayForTheFirstEngineLevel(int coins, int raceCoins, int balanceAfter)
    {
        using var game = GameFixture.Start(coins: coins).UntilReady();
        // 91 × 1.1 rounds to a first engine price of 100.
        UpgradeManager.Instance!.m_engineSettings.BasePrice = 91;
        Assert.Equal(100, UpgradeManager.Instance.GetPrice(UpgradeType.Engine, 1));
        game.Parts.Coins.StartRace();
        game.Parts.Coins.AddCoinsFromDistance(raceCoins);
        Tutorial(game).EnsureEnoughCoinsForUpgrade();
        // The race's coins are not banked in this test, so the balance holds the starting coins
        // and the top-up alone.
        Assert.Equal(balanceAfter, game.Parts.Coins.Coins);
        Assert.Equal(balanceAfter, Platform.Preferences.GetInt(CoinTracker.COIN_AMOUNT_PREF));
    }

    [Fact]
    public void ASecondCompletionForcesNoUpgradeButStillHidesTheRetry()
    {
        // The record stored for track 0 before the game loads makes this finish a second
        // completion.
        using var game = GameFixture.Start(0, 1, coins: 5, beforeLoad: () => PlayerLocalScoreStorage.AddRecord(0, 1000, 0)).UntilReady();
        game.StartAndCountDown();
        game.FinishNow();
        game.UntilEndScreen();
        // Start balance plus race coins and nothing else: no top-up was paid.
        Assert.Equal(5 + game.Parts.Coins.CoinsGainedThisRace, game.Parts.Coins.Coins);
        Assert.True(game.Screens.End.ContinueButtonShown);
        Assert.False(game.Screens.TopBar.RetryButtonShown);
        Assert.True(game.Screens.EndRetryButton.SceneObject.ActiveSelf);
        // R retries through the statistics page's button only, so the placings do not offer it.
        game.Host.Step();
        Assert.Equal("Space: next", game.Screens.End.KeyHint);
        game.Click(game.Screens.StatsButton);
        game.Host.Step();
        Assert.Equal("Space: skip     R: retry", game.Screens.End.KeyHint);
        game.Click(game.Screens.EndUpgradeButton);
        Assert.True(game.Screens.UpgradeBackButton.SceneObject.ActiveSelf);
    }
}
