/*
 * Plays a whole game in a headless host and checks pausing, continuing and retrying under double
 * clicks, Escape, focus loss and a slow frame. Most tests take a race past its countdown from
 * Racing, feed clicks or keys, and step frames so that the game can react. Paused and Restarts
 * read global state, GameUpdateManager.Instance and GamePlatform.Analytics, so a fixture must be
 * running before either is used. The tests then compare the clock's time scale, the menu's state
 * and the number of loaded gameplay scenes.
 */
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.GameUpdate;
using TARVOLEN.PlatformServices;
using Tarvolen.Tests.Engine.Services;

namespace Tarvolen.Tests.Game.UI;

public class PauseMenuTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The extra second moves the race
    /// on from its very first frames.
    /// </summary>
    private static GameFixture Racing()
    {
        var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        game.Host.StepSeconds(1f);
        return game;
    }

    private static bool Paused => GameUpdateManager.Instance!.Paused;

    /// <summary>
    /// Counts recorded analytics events, not scene loads, so the tests check the loaded scenes
    /// separately. The cast throws unless the fixture has installed the recording service.
    /// </summary>
    private static int Restarts => ((RecordingAnalyticsService)GamePlatform.Analytics).Events.Count(e => e.Name == "UI:Restart");

    /// <summary>
    /// The centre is read once, before the first press, so the second click hits the same spot even
    /// if the first one closed the button. Press and release each get a frame of their own, four in
    /// all.
    /// </summary>
    private static void DoubleClick(GameFixture game, Tarvolen.Engine.UI.UiButton button)
    {
        var centre = button.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect.Center;
        var ui = game.Host.Engine.Ui;
        for (int i = 0; i < 2; i++)
        {
            ui.FeedPointer(centre, true);
            game.Host.Step();
            ui.FeedPointer(centre, false);
            game.Host.Step();
        }
    }

    private static void PressEscape(GameFixture game)
    {
        game.Host.Engine.Input.SetKey(Key.Escape, true);
        game.Host.Step();
        game.Host.Engine.Input.SetKey(Key.Escape, false);
        game.Host.Step();
    }

    [Fact]
    public void ContinueStaysFrozenForExactlyTheThreeTwoOneThenRestoresTheTimeScaleOfBeforeThePause()
    {
        using var game = Racing();
        // A scale other than 1 is in force before the pause, so a resume that simply set the clock
        // to 1 would fail the test.
        TimeScaleManager.PushTimeScaleChange("SlowMotion", 0.4f);
        game.Click(game.Screens.PauseButton);
        Assert.Equal(0f, game.Host.Engine.Clock.TimeScale);
        float raceTime = game.Race.ElapsedRaceTime;

        game.Click(game.Screens.ContinueFromPauseButton);
        // The count is timed on the unscaled clock because the scaled one stands still, and it is
        // taken to start one frame before now. Still paused at about 2.95 s and running after 0.1
        // s more, the game must resume close to 3 s.
        double resumeAt = game.Host.Engine.Clock.UnscaledTime - game.Host.Delta + 3.0;
        Assert.True(game.Host.StepUntil(() => game.Host.Engine.Clock.UnscaledTime >= resumeAt - 0.05, 400));
        Assert.True(Paused);
        Assert.Equal(raceTime, game.Race.ElapsedRaceTime);
        Assert.False(game.Screens.TopBar.PauseButtonShown);

        game.Host.StepSeconds(0.1f);
        Assert.False(Paused);
        Assert.False(game.Screens.Pause.IsOpen);
        Assert.Equal(0.4f, game.Host.Engine.Clock.TimeScale);
        Assert.True(game.Screens.TopBar.PauseButtonShown && game.Screens.TopBar.RetryButtonShown);
    }

    [Fact]
    public void DoubleClicksOnPauseAndContinueAndEscapeDuringTheCountNeverLeaveTheGamePaused()
    {
        using var game = Racing();
        DoubleClick(game, game.Screens.PauseButton);
        Assert.True(Paused);
        DoubleClick(game, game.Screens.ContinueFromPauseButton);
        PressEscape(game);
        game.Host.Engine.SetFocus(false);
        game.Host.Step();
        game.Host.Engine.SetFocus(true);
        // 3.1 s outlasts a full count even when measured from here, so the asserts see the settled
        // state.
        game.Host.StepSeconds(3.1f);

        Assert.False(Paused);
        Assert.False(game.Screens.Pause.IsOpen);
        Assert.Equal(1f, game.Host.Engine.Clock.TimeScale);
    }

    [Fact]
    public void ADoubleClickOnRetryInThePauseMenuRestartsOnceAndLeavesTheGameRunning()
    {
        using var game = Racing();
        var before = game.Race;
        game.Click(game.Screens.PauseButton);
        DoubleClick(game, game.Screens.PauseRetryButton);
        Assert.False(Paused);
        Assert.Equal(1f, game.Host.Engine.Clock.TimeScale);
        // The old race has already started, so Started alone would be true at once; only a
        // different race object shows that the restart went through.
        Assert.True(game.Host.StepUntil(() => game.Race != before && game.Race.Started, GameFixture.MAX_FRAMES));
        game.Host.StepSeconds(1f);

        Assert.Equal(1, Restarts);
        // A second restart could leave two gameplay scenes loaded side by side, which the event
        // count alone would not show.
        Assert.Equal(1, game.Host.Engine.Scenes.LoadedScenes.Count(s => s.Name == TARVOLEN.Game.GAMEPLAY_SCENE));
        Assert.Equal(GameState.Race, game.Game.State);
        Assert.False(Paused);
    }

    [Fact]
    public void ADoubleClickOnTheTopBarRetryStartsOneRestartEvenWithinOneSlowFrame()
    {
        using var game = Racing();
        var before = game.Race;
        // Both clicks land between two polls of a slow frame, while the first restart's load has not even begun.
        var centre = game.Screens.RetryButton.GetComponent<Tarvolen.Engine.UI.UiRect>()!.ScreenRect.Center;
        var ui = game.Host.Engine.Ui;
        for (int i = 0; i < 2; i++)
        {
            ui.FeedPointer(centre, true);
            ui.FeedPointer(centre, false);
        }

        game.Host.Step();
        Assert.True(game.Host.StepUntil(() => game.Race != before && game.Race.Started, GameFixture.MAX_FRAMES));
        game.Host.StepSeconds(1f);
        Assert.Equal(1, Restarts);
        Assert.Equal(1, game.Host.Engine.Scenes.LoadedScenes.Count(s => s.Name == TARVOLEN.Game.GAMEPLAY_SCENE));
    }

    [Fact]
    public void ThePauseMenuOpensOnlyWhileTheRaceRuns()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        // Three attempts must all be refused: opening before the start, opening after the finish,
        // and losing the focus after the finish.
        game.Screens.Pause.Open();
        Assert.False(game.Screens.Pause.IsOpen);
        game.StartAndCountDown();
        game.FinishNow();
        game.Screens.Pause.Open();
        game.Host.Engine.SetFocus(false);
        game.Host.Step();
        Assert.False(game.Screens.Pause.IsOpen);
        Assert.False(Paused);
    }

    [Fact]
    public void LosingTheWindowsFocusDuringTheRacePausesIt()
    {
        using var game = Racing();
        game.Host.Engine.SetFocus(false);
        game.Host.Step();
        Assert.True(game.Screens.Pause.IsOpen);
        Assert.True(Paused);
    }
}
