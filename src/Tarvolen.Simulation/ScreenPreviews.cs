using Tarvolen.Engine;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Services;
using TARVOLEN.PlatformServices;
using TARVOLEN.Progress;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;
using TARVOLEN;
using TARVOLEN.Content;

namespace Tarvolen.Simulation;

/// <summary>A screen that can be shown on its own with sample data.</summary>
public enum PreviewScreen { Hud, Pause, EndPlacings, EndStats, Upgrade, Menu, Settings, Controls, TutorialKeys, TutorialPad, MenuPad, MenuNewMap }

/// <summary>A preview being set up: the real main scene, and whether the chosen screen is up yet.</summary>
public sealed class ScreenPreview(PreviewScreen screen, MainSceneParts parts)
{
    public PreviewScreen Screen { get; } = screen;

    public MainSceneParts Parts { get; } = parts;

    /// <summary>True once the screen is shown with its sample data (the gameplay scene loads first).</summary>
    public bool Ready { get; internal set; }
}

/// <summary>
/// Builds the real game with one screen brought up on sample data (a few stages raced, coins to spend, one upgrade
/// maxed, a record to beat), so a screen's look can be checked in a test or the window without playing to reach it.
/// Everything it stores stays in memory: the player's own data is never read or written.
/// </summary>
public static class ScreenPreviews
{
    public const int SAMPLE_STAGE = 3;

    /// <summary>The menu's sample has enough stages unlocked to show the fast arrows as well.</summary>
    public const int MENU_SAMPLE_MAX_STAGE = 24;
    /// <summary>Enough for the tyres' next level and not the steering's: the upgrade screen shows a card of each kind.</summary>
    public const int SAMPLE_COINS = 1240;
    public const int SAMPLE_PREVIOUS_BEST = 9800;
    public const int SAMPLE_SCORE = 11240;
    public const int SAMPLE_RACE_COINS = 186;
    public const float SAMPLE_RACE_TIME = 47.36f;

    /// <summary>The race runs this long before the pause menu opens over it.</summary>
    public const float PAUSE_AFTER_SECONDS = 2f;

    /// <summary>The names a command line gives the screens, in <see cref="PreviewScreen"/> order.</summary>
    public static readonly IReadOnlyList<string> NAMES =
        ["hud", "pause", "end-placings", "end-stats", "upgrade", "menu", "settings", "controls", "tutorial-keys", "tutorial-pad", "menu-pad", "menu-new-map"];

    private static bool Tutorial(PreviewScreen screen) => screen is PreviewScreen.TutorialKeys or PreviewScreen.TutorialPad;

    public static bool TryParse(string name, out PreviewScreen screen)
    {
        for (int i = 0; i < NAMES.Count; i++)
        {
            if (!string.Equals(NAMES[i], name, StringComparison.OrdinalIgnoreCase)) continue;
            screen = (PreviewScreen)i;
            return true;
        }

        screen = default;
        return false;
    }

    /// <summary>
    /// Loads the game on <paramref name="engine"/> (the current engine) with the sample data and brings up
    /// <paramref name="screen"/> as soon as the race behind the menu is ready. Replaces the engine's services with
    /// in-memory ones first, so call it after a host has installed the player's.
    /// </summary>
    public static ScreenPreview Load(GameEngine engine, PreviewScreen screen)
    {
        Platform.Preferences = new InMemoryPreferenceStore();
        Platform.Files = new InMemoryFileStore();
        GamePlatform.Analytics = new RecordingAnalyticsService();
        TARVOLEN.PlatformServices.GamePlatform.Leaderboard = new TARVOLEN.PlatformServices.RecordingLeaderboardService();
        // The tutorial's hints need its stage, never finished before.
        ProgressStore.Set(ProgressStore.CurrentStage, Tutorial(screen) ? 0 : SAMPLE_STAGE);
        ProgressStore.Set(ProgressStore.MaxStage, screen == PreviewScreen.Menu ? MENU_SAMPLE_MAX_STAGE : SAMPLE_STAGE);
        ProgressStore.Set(ProgressStore.Coins, SAMPLE_COINS);
        ProgressStore.Set(ProgressStore.TiresLevel, 3);
        ProgressStore.Set(ProgressStore.EngineLevel, UpgradeContent.Engine().MaxUpgradeLevel);
        ProgressStore.Set(ProgressStore.SteeringLevel, 1);
        PlayerLocalScoreStorage.AddRecord(SAMPLE_STAGE, SAMPLE_PREVIOUS_BEST, 1);
        if (Tutorial(screen)) ProgressStore.Set(ProgressStore.LastDailyRewardDay, Platform.Clock.Now.DayOfYear);

        bool racing = screen is PreviewScreen.Hud or PreviewScreen.Pause;
        var parts = MainScene.Load(engine, new MainSceneOptions { Autopilot = racing, PauseOnFocusLoss = false });
        var preview = new ScreenPreview(screen, parts);
        new SceneObject("ScreenPreview").AttachComponent(new Director { m_preview = preview });
        return preview;
    }

    /// <summary>Waits for the race behind the menu, then brings the screen up once.</summary>
    private sealed class Director : Component
    {
        internal ScreenPreview m_preview = null!;
        private int m_released = -1;

        // A tap on a key or pad button no screen uses, so the screens speak of that device; let go the frame after.
        private void Touch(Key key)
        {
            SceneObject.Engine.Input.SetKey(key, true);
            m_released = (int)key;
            m_preview.Ready = true;
        }

        private void Touch(PadButton button)
        {
            SceneObject.Engine.Input.SetPad(button, true);
            m_released = 1000 + (int)button;
            m_preview.Ready = true;
        }

        protected override void LateUpdate()
        {
            if (m_released < 0) return;
            if (m_released >= 1000) SceneObject.Engine.Input.SetPad((PadButton)(m_released - 1000), false);
            else SceneObject.Engine.Input.SetKey((Key)m_released, false);
            m_released = -1;
        }

        protected override void Update()
        {
            if (m_preview.Ready) return;
            var parts = m_preview.Parts;
            var game = parts.Game!;
            if (!game.RaceReady || game.RebuildPending || game.TrackRaceInitializer is not { } race) return;
            var screens = parts.Screens!;
            var ui = parts.Interface!;
            switch (m_preview.Screen)
            {
                // The autopilot starts the race from the menu and drives it.
                case PreviewScreen.Hud:
                    m_preview.Ready = race.Started;
                    break;
                case PreviewScreen.Pause:
                    if (!race.Started || race.ElapsedRaceTime < PAUSE_AFTER_SECONDS) return;
                    screens.Pause.Open();
                    m_preview.Ready = screens.Pause.IsOpen;
                    break;
                case PreviewScreen.EndPlacings:
                case PreviewScreen.EndStats:
                    // The player second behind a bot, so both the winner's trophy and the player's row show.
                    var cars = race.Cars;
                    var ranked = new List<TrackCar>(cars.Count) { cars[1], cars[0] };
                    for (int i = 2; i < cars.Count; i++) ranked.Add(cars[i]);
                    float[] times = [SAMPLE_RACE_TIME - 0.84f, SAMPLE_RACE_TIME, SAMPLE_RACE_TIME + 1.37f, SAMPLE_RACE_TIME + 2.9f];
                    screens.End.Setup(SAMPLE_RACE_TIME, SAMPLE_SCORE, SAMPLE_PREVIOUS_BEST, SAMPLE_RACE_COINS, new RaceResult(ranked, times[..ranked.Count]),
                        [SAMPLE_RACE_TIME * 0.52f, SAMPLE_RACE_TIME * 0.48f]);
                    ui.Set(UserInterface.UIState.End);
                    if (m_preview.Screen == PreviewScreen.EndStats) screens.End.ShowStats();
                    m_preview.Ready = true;
                    break;
                case PreviewScreen.Upgrade:
                    ui.SetUpgradeToWait();
                    m_preview.Ready = true;
                    break;
                // The menu as it stands after the day's reward is collected.
                case PreviewScreen.Menu:
                    parts.Economy?.LoginRewards.Close();
                    m_preview.Ready = true;
                    break;
                // The menu just after a race that opened the next stage: the banner up over the stage card.
                case PreviewScreen.MenuNewMap:
                    parts.Economy?.LoginRewards.Close();
                    screens.Wait.NewMapUnlocked();
                    m_preview.Ready = true;
                    break;
                // The menu as a player on the pad sees it: the focus ring on RACE, the pad's words on the key line.
                case PreviewScreen.MenuPad:
                    parts.Economy?.LoginRewards.Close();
                    Touch(PadButton.X);
                    break;
                case PreviewScreen.Settings:
                    parts.Economy?.LoginRewards.Close();
                    parts.SettingsPanel!.Open();
                    Touch(Key.F1);
                    break;
                case PreviewScreen.Controls:
                    parts.Economy?.LoginRewards.Close();
                    parts.ControlsPanel!.Open();
                    Touch(Key.F1);
                    break;
                // The tutorial's race, stopped at the first corner's hint, for a player on the keys or on the pad.
                case PreviewScreen.TutorialKeys:
                case PreviewScreen.TutorialPad:
                    parts.Economy?.LoginRewards.Close();
                    if (game.State == GameState.Wait) game.StartRace();
                    if (!screens.Tutorial.TapAndHoldShown) return;
                    if (m_preview.Screen == PreviewScreen.TutorialKeys) Touch(Key.F1);
                    else Touch(PadButton.X);
                    break;
            }
        }
    }
}
