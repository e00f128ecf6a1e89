/*
 * Runs whole games to check that settings and key bindings are stored, restored and applied, and
 * that the settings panel, window closing, privacy panel and reduced motion behave as expected.
 * Settings are kept in Platform.Preferences, so a test that needs a stored value writes it in the
 * beforeLoad step. Many checks look past the stored number to its effect on the mixer, the
 * interface scale, the display request or the camera.
 */
using TARVOLEN.Progress;
using Tarvolen.Engine.Audio;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game.UI;

public class SettingsTests
{
    [Fact]
    public void SettingsAndBindingsSurviveARestart()
    {
        using var folder = new TempFolder();
        // The block disposes the first game before the second one opens the same folder, as in a
        // real restart.
        using (var game = GameFixture.Start(1, 1, preferences: () => new FilePreferenceStore(folder.Path)).UntilReady())
        {
            var settings = game.Parts.Settings!;
            settings.Set(GameSettings.MASTER_VOLUME, 40);
            settings.Set(GameSettings.UI_SCALE, 130);
            settings.Set(GameSettings.FRAME_CAP, 144);
            settings.Set(GameSettings.DRIFT_MODE, GameSettings.TOGGLE_DRIFT);
            var controls = game.Parts.Controls!;
            // Removing one binding and adding another tests both changes: Start must stay gone and
            // P must follow Escape, in that order.
            controls.Unbind(controls.Pause, InputBinding.Of(PadButton.Start));
            controls.Bind(controls.Pause, InputBinding.Of(Key.P));
        }

        using var again = GameFixture.Start(1, 1, preferences: () => new FilePreferenceStore(folder.Path)).UntilReady();
        var engine = again.Host.Engine;
        Assert.Equal(40, again.Parts.Settings!.Get(GameSettings.MASTER_VOLUME));
        Assert.True(engine.Audio.Mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db));
        Assert.Equal(PlayerSettings.Decibels(40), db, 3);
        // The setting is a percentage and the interface takes a factor, so 130 becomes 1.3.
        Assert.Equal(1.3f, engine.Ui.UserScale, 3);
        Assert.Equal(144, engine.Display.Requested!.Value.FrameCap);
        Assert.True(again.Parts.Controls!.ToggleDrift);
        Assert.Equal([InputBinding.Of(Key.Escape), InputBinding.Of(Key.P)], again.Parts.Controls.Pause.Bindings);
    }

    [Theory]
    [InlineData("Settings.UiScale", 400, 100)]
    [InlineData("Settings.FrameCap", 75, 60)]
    [InlineData("Settings.MasterVolume", -5, 100)]
    public void AStoredSettingOutOfRangeFallsBackToItsDefaultWithAWarning(string key, int stored, int used)
    {
        using var log = new LogCapture();
        using var game = GameFixture.Start(1, 1, beforeLoad: () => Platform.Preferences.SetInt(key, stored)).UntilReady();
        var setting = Array.Find(GameSettings.ALL, s => s.Key == key)!;
        // The stored value is replaced by the default, not moved to the nearest limit: -5 would be
        // clamped to 0, yet 100 is expected.
        Assert.Equal(used, game.Parts.Settings!.Get(setting));
        Assert.True(log.Warnings > 0);
    }

    [Fact]
    public void TheMasterSliderAndTheSoundSwitchMoveTogether()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var settings = game.Parts.Settings!;
        var volume = game.Screens.Volume;
        var mixer = game.Host.Engine.Audio.Mixer;
        settings.Set(GameSettings.MASTER_VOLUME, 0);
        Assert.False(volume.VolumeOn);
        // Moving the slider to 0 also has to store the switch as off, so that both controls agree.
        Assert.Equal(0, Platform.Preferences.GetInt(VolumeButton.MUTE_PREF));
        // Switched on at 0 %, the sound comes back at full volume.
        volume.ToggleVolume();
        Assert.Equal(100, settings.Get(GameSettings.MASTER_VOLUME));
        settings.Set(GameSettings.MASTER_VOLUME, 50);
        Assert.True(mixer.GetFloat(AudioMixer.MASTER_VOLUME, out float db));
        Assert.Equal(PlayerSettings.Decibels(50), db, 3);
        volume.ToggleVolume();
        Assert.True(mixer.GetFloat(AudioMixer.MASTER_VOLUME, out db));
        // Switched off, the mixer must sit at its silent level even though the slider was last set
        // to 50 %.
        Assert.Equal(AudioMixer.SILENT_DB, db);
    }

    [Fact]
    public void ThePanelStepsItsLinesByKeysAndTheResetAsksFirst()
    {
        using var game = GameFixture.Start(3, 5, coins: 500).UntilReady();
        var panel = game.Parts.SettingsPanel!;
        panel.Open();
        game.Host.Step();
        var input = game.Host.Engine.Input;
        // The key is down for one frame and up for the next, so pressing the same key again counts
        // as a new press.
        void Press(Key key)
        {
            input.SetKey(key, true);
            game.Host.Step();
            input.SetKey(key, false);
            game.Host.Step();
        }

        // The first line (the master volume) has the focus; left steps it down.
        Press(Key.Left);
        // One step is 10: the volume goes from its default of 100 to 90.
        Assert.Equal(90, game.Parts.Settings!.Get(GameSettings.MASTER_VOLUME));
        Assert.Equal("90 %", panel.ValueText(0));
        Press(Key.Escape);
        Assert.False(panel.Shown);
        // Escape may only close the panel; the game underneath has to stay in its waiting state.
        Assert.Equal(GameState.Wait, game.Game.State);

        panel.Open();
        panel.AskReset();
        game.Host.Step();
        // Esc keeps the progress.
        Press(Key.Escape);
        Assert.False(panel.ConfirmingReset);
        Assert.Equal(5, Platform.Preferences.GetInt(TARVOLEN.Game.MAX_STAGE_PREF));
        panel.AskReset();
        panel.ConfirmReset();
        game.Host.StepSeconds(1f);
        Assert.False(Platform.Preferences.HasKey(TARVOLEN.Game.MAX_STAGE_PREF));
        // The reset brings up the main scene anew, so the fixture's own game object would be out
        // of date; the current one is looked up in the scene by name.
        var fresh = game.Host.Engine.Scenes.GetSceneByName(TARVOLEN.Content.MainScene.NAME)!.FindComponent<TARVOLEN.Game>()!;
        Assert.True(game.Host.StepUntil(() => fresh.RaceReady, GameFixture.MAX_FRAMES));
        Assert.Equal(0, fresh.MaxTrack);
        Assert.Equal(0, CoinTracker.Instance!.Coins);
        // The reset clears the stage and the coins but keeps the settings, so the 90 chosen above
        // is still stored.
        Assert.Equal(90, GameSettings.MASTER_VOLUME.Read());
    }

    [Fact]
    public void ClosingTheWindowMidRaceAsksFirstAndElsewhereClosesAtOnce()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var engine = game.Host.Engine;
        // The callback answers whether the window may close now: true in the menu, false during a
        // race, where it opens the pause menu instead.
        Assert.True(engine.CloseRequested!());
        game.StartAndCountDown();
        game.Host.StepSeconds(0.3f);
        Assert.False(engine.CloseRequested!());
        Assert.True(game.Screens.Pause.IsOpen);
        var app = (RecordingApplicationServices)Platform.Application;
        // Besides answering no, the request must not have asked the application to quit by another
        // route.
        Assert.False(app.QuitRequested);
    }

    [Fact]
    public void ThePrivacyPanelShowsTheAddressWhenNoBrowserOpensIt()
    {
        // A link that is no web address cannot be opened in a browser, which forces the panel to
        // fall back to showing it.
        using var game = GameFixture.Start(1, 1, options: TARVOLEN.Content.MainSceneOptions.Default with { PrivacyPolicyLink = "not a web address" }).UntilReady();
        var privacy = game.Screens.Privacy;
        privacy.Open();
        privacy.OpenWebPage();
        Assert.True(privacy.AddressShown);
    }
}

/// <summary>
/// Runs the same race start and car reset with the setting off and on, so each expectation is
/// written in terms of the reduced flag.
/// </summary>
public class ReducedMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReducedMotionCutsToTheCarFollowsSofterAndShowsTheResetSteadily(bool reduced)
    {
        using var game = GameFixture.Start(1, 1, scenery: true, beforeLoad: () => Platform.Preferences.SetInt(GameSettings.REDUCED_MOTION.Key, reduced ? 1 : 0)).UntilReady();
        game.Click(game.Screens.StartButton);
        var camera = game.Race.Camera;
        // The overview swoops down to the car over the countdown, or cuts to it at once.
        Assert.Equal(reduced, camera.FollowCar);
        Assert.Equal(!reduced, camera.IsZoomingIn);
        Assert.Equal(reduced, camera.ReducedMotion);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));

        var visuals = game.Race.Car.CarVisuals;
        visuals.InvincibilityFlicker();
        // The set keeps each distinct pair once, so the 60 frames boil down to the states that
        // occurred, whatever their order or number.
        var seen = new HashSet<(bool Shown, bool SeeThrough)>();
        for (int i = 0; i < 60; i++)
        {
            game.Host.Step();
            seen.Add((visuals.Model!.ActiveSelf, visuals.SeeThrough));
        }

        // Blinking shows and hides the car; the steady reset keeps it shown and see-through throughout.
        Assert.Equal(reduced ? [(true, true)] : new HashSet<(bool, bool)> { (true, false), (false, false) }, seen);
        // Waiting the full duration on top of the 60 frames makes sure the effect has ended; both
        // modes must leave the car shown and solid.
        game.Host.StepSeconds(TARVOLEN.TrackCarVisuals.FLICKER_DURATION);
        Assert.True(visuals.Model!.ActiveSelf);
        Assert.False(visuals.SeeThrough);
    }
}
