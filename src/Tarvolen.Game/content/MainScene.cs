using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Scenes;
using Tarvolen.Engine.UI;
using TARVOLEN.DailyChallenges;
using TARVOLEN.GameUpdate;
using TARVOLEN.Tapes;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>How the main scene is built.</summary>
public sealed record MainSceneOptions
{
    public static readonly MainSceneOptions Default = new();

    /// <summary>Build the game controller and its screens; without them only the managers exist (race harnesses).</summary>
    public bool WithGame { get; init; } = true;

    /// <summary>Without the game, still build the race's name-tag layer (a race someone watches); the game has its own.</summary>
    public bool NameTags { get; init; }

    /// <summary>Leave the drift to the automatic policy, which presses and releases the drift area like a player.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Open the pause menu when the window loses focus during a race; off for scripted runs.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>Switch the daily challenges on for this run, which the shipped game keeps off (a developer option).</summary>
    public bool EnableChallenges { get; init; }

    /// <summary>Race the ghost of the player's best run of the stage (when the player has it switched on); off for replays.</summary>
    public bool Ghosts { get; init; } = true;

    /// <summary>How the privacy policy meets the player.</summary>
    public PrivacyPolicyPlan PrivacyPlan { get; init; } = PrivacyPolicyContent.PLAN;

    /// <summary>The privacy-policy page's address; by default the setting's, or the studio's page.</summary>
    public string? PrivacyPolicyLink { get; init; }
}

/// <summary>The main scene's parts a host or a test reaches for.</summary>
public sealed record MainSceneParts(
    Game? Game,
    CoinTracker Coins,
    UpgradeManager Upgrades,
    DistanceTracker Distance,
    UserInterface? Interface,
    GameScreens? Screens)
{
    /// <summary>The login calendar, the leaderboard and the daily challenges, with the game.</summary>
    public EconomyScreens? Economy { get; init; }

    /// <summary>The coin counter on screen, with the game.</summary>
    public CoinCounter? Counter { get; init; }

    /// <summary>The action map, with the game.</summary>
    public GameControls? Controls { get; init; }

    /// <summary>The player's settings, their panel and the remapping screen, with the game.</summary>
    public PlayerSettings? Settings { get; init; }

    public SettingsPanel? SettingsPanel { get; init; }

    public ControlsPanel? ControlsPanel { get; init; }

    /// <summary>The name tags over the cars: the HUD's with the game, else the watched race's when asked for.</summary>
    public NameTagManager? NameTags { get; init; }

    /// <summary>The end screen's "Save replay".</summary>
    public SaveReplayButton? SaveReplay { get; init; }

    /// <summary>The ghost of the player's best run, with the game when ghosts are built.</summary>
    public GhostRacer? Ghost { get; init; }

    /// <summary>The menu's "Daily stage" card and the button it is, with the game.</summary>
    public DailyStageCard? DailyCard { get; init; }

    public UiButton? DailyButton { get; init; }

    /// <summary>The player on the automatic policy, when asked for.</summary>
    public DriftAutopilot? Autopilot { get; init; }
}

/// <summary>The screens of the main scene, for tests and tools that press their buttons.</summary>
public sealed record GameScreens(
    MapSelectionUI MapSelection,
    WaitUI Wait,
    UiButton StartButton,
    UiButton PrevButton,
    UiButton NextButton,
    RaceUI Race,
    CountDownUI RaceCountdown,
    DriftInputArea DriftInput,
    NameTagManager NameTags,
    EndScreen End,
    UiButton StatsButton,
    UiButton ContinueButton,
    UiButton EndRetryButton,
    PauseMenu Pause,
    UiButton ContinueFromPauseButton,
    UiButton PauseRetryButton,
    UiButton PauseMenuButton,
    TopBarButtonsUI TopBar,
    UiButton PauseButton,
    UiButton RetryButton,
    UpgradeScreen Upgrade,
    UiButton UpgradeBackButton,
    UiButton MenuUpgradeButton,
    UiButton EndUpgradeButton,
    SaveNotice SaveNotice,
    TutorialManager Tutorial,
    TutorialUI Pictures,
    UiButton HowToPlayButton,
    UiButton PicturesNextButton,
    VolumeButton Volume,
    PrivacyPolicy Privacy,
    UiButton PrivacyPolicyButton);

/// <summary>The screens of the daily rewards, the leaderboard and the daily challenges.</summary>
public sealed record EconomyScreens(
    DailyLoginRewardManager LoginRewards,
    UiButton LoginRewardsClose,
    UiButton LeaderboardsTopBarButton,
    LeaderboardsButton LeaderboardsButton,
    LeaderboardsScreen Leaderboards,
    UiButton LeaderboardsBack,
    DailyChallengeManager Challenges,
    DailyChallengeUI ChallengeBar,
    AllChallengesScreen AllChallenges,
    UiButton AllChallengesContinue);

/// <summary>
/// The main scene: the managers reached through their <c>Instance</c> (frame loop, prop pool, coins, upgrades,
/// leaderboard), the distance tracker, and with the game its controller and every screen, wired as an editor would.
/// The one place these objects are created.
/// </summary>
public static class MainScene
{
    public const string NAME = "MainScene";

    /// <summary>Stage steps of the fast arrows shown once more than twenty stages are unlocked.</summary>
    public const int FAST_STEP = 10;

    /// <summary>Registers both scenes' builders and loads the main scene now; the game loads the gameplay scene itself.</summary>
    public static MainSceneParts Load(GameEngine engine, MainSceneOptions? options = null, FreeDriveSceneOptions? gameplay = null)
    {
        MainSceneParts? parts = null;
        var chosen = options ?? MainSceneOptions.Default;
        engine.Scenes.Register(NAME, scene => parts = Build(scene, chosen));
        FreeDriveScene.Register(engine, gameplay);
        engine.Scenes.LoadScene(NAME);
        return parts!;
    }

    public static MainSceneParts Build(Scene scene, MainSceneOptions options)
    {
        if (options.EnableChallenges) DailyChallengeManager.CHALLENGES_DISABLED = false;
        new SceneObject("GameUpdateManager").AddComponent<GameUpdateManager>();
        TrackBuildContent.CreatePropPool();
        var upgrades = UpgradeContent.AddUpgradeManager(new SceneObject("UpgradeManager"));
        new SceneObject("GooglePlayServicesManager").AddComponent<GooglePlayServicesManager>();
        var distance = new SceneObject("DistanceTracker").AddComponent<DistanceTracker>();
        distance.DistanceToCoin = DistanceTuning.DISTANCE_TO_COIN;

        if (!options.WithGame)
        {
            var tracker = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
            return new MainSceneParts(null, tracker, upgrades, distance, null, null)
            {
                NameTags = options.NameTags ? NameTagContent.CreateNameTagManager() : null,
            };
        }

        // The action map first: the drift area, the navigation and every key line read it.
        var controls = new SceneObject("Controls").AttachComponent(new GameControls());
        var navigation = GameEngine.Current.Ui.Navigation;
        navigation.Confirm = controls.Confirm;
        navigation.Back = controls.Back;

        var canvas = UiFactory.CreateCanvas("Interface", 10);
        var overlay = UiFactory.CreateCanvas("Overlay", 20);
        var root = canvas.Transform;

        var wait = MenuContent.BuildMenu(root, out var mapSelection, out var start, out var prev, out var next, out var prevFast, out var nextFast, out var howToPlay, out var menuKeysLine, out var menuQuit);
        var raceHud = RaceHudContent.BuildRaceHud(root, out var lapText, out var timeText, out var timeGroup, out var lapTimes, out var position, out var raceCountdown, out var driftInput, out var tags);
        var end = EndScreenContent.BuildEndScreen(root, out var endScreen, out var endButtons);
        var (stats, cont, endRetry) = (endButtons.Stats, endButtons.Continue, endButtons.Retry);
        // The top bar over the screens it serves: the sound switch stays in reach over the upgrade screen's shade.
        var upgradeScreen = UpgradeScreenContent.BuildUpgradeScreen(root, out var upgradePanel, out var upgradeBack);
        var topBar = TopBarContent.BuildTopBar(root, GameEngine.Current.Audio.Mixer, out var pauseButton, out var retryButton, out var upgradeButton,
            out var volume, out var privacyButton);
        var challengeBar = DailyChallengesContent.BuildBar(root, canvas.SortOrder);
        var challenges = DailyChallengesContent.AddManager(challengeBar.Bar, distance);
        var allChallenges = DailyChallengesContent.BuildAllChallengesScreen(root, challenges, out var allChallengesContinue);
        var pause = PauseMenuContent.BuildPauseMenu(overlay.Transform, topBar, out var pauseContinue, out var pauseRetry, out var pauseMenu,
            out var pauseSettings, out var pauseQuit, out var pauseKeysLine);
        var saveNotice = SaveNoticeContent.BuildSaveNotice();

        // The counter sits over the screens, and the flying coins over everything.
        var coins = CoinUiContent.Build(root);
        var spawner = CoinUiContent.AddCoinSpawner(overlay.Transform, endScreen.m_stats.m_coins.Rect, coins.CoinIcon);
        endScreen.m_spawnUICoins = spawner;
        var loginRewards = LoginRewardContent.Build(overlay.Transform, out var loginRewardsClose);
        var leaderboardsTopBarButton = TopBarContent.BuildLeaderboardsButton(topBar);
        var leaderboardsButton = LeaderboardsContent.AttachButton(leaderboardsTopBarButton,
            CoinUiContent.AddCoinSpawner(overlay.Transform, leaderboardsTopBarButton.GetComponent<UiRect>()!, coins.CoinIcon));
        var leaderboardsPanel = LeaderboardsContent.BuildPanel(root);

        var raceUI = new RaceUI
        {
            m_lapText = lapText,
            m_timeText = timeText,
            m_raceTimerGO = timeGroup,
            m_countdown = raceCountdown,
            m_driftInputArea = driftInput,
            m_nameTagManager = tags,
            m_topBarButtons = topBar,
            m_positionText = position,
            m_lapTimesText = lapTimes,
        };
        raceHud.AttachComponent(raceUI);
        var driftButtonRect = driftInput.m_button.GetComponent<UiRect>()!;
        var hints = TutorialContent.BuildHints(raceHud.Transform, driftButtonRect.AnchoredPosition + driftButtonRect.SizeDelta * (new Vector2(0.5f, 0.5f) - driftButtonRect.Pivot), controls,
            out var tapAndHold, out var liftFinger);

        var userInterface = new UserInterface
        {
            m_waitUI = wait.SceneObject,
            m_raceUI = raceHud,
            m_endUI = end,
            m_upgradeUI = upgradePanel,
            m_challengeProgressUI = challengeBar.MenuBar,
            m_challengeProgressInRaceUI = challengeBar.InRaceBar,
            m_leaderboardsUI = leaderboardsPanel.Panel,
            m_allChallengesUI = allChallenges,
            m_topBarButtonsUI = topBar,
        };
        new SceneObject("UserInterface").AttachComponent(userInterface);
        var leaderboards = LeaderboardsContent.AddScreen(leaderboardsPanel, userInterface);
        allChallengesContinue.OnClick.AddListener(userInterface.SetEnd);
        // The calendar greets the player in the menu; a race started under it takes it away.
        userInterface.StateChanged += state =>
        {
            if (state != UserInterface.UIState.Wait) loginRewards.Close();
        };
        var pictures = TutorialContent.BuildPictures(overlay.Transform, userInterface, controls, out var picturesNext, out _);
        var privacy = PrivacyPolicyContent.Build(overlay.Transform, options.PrivacyPlan, options.PrivacyPolicyLink ?? PrivacyPolicy.ConfiguredLink());
        var playerSettings = controls.SceneObject.AttachComponent(new PlayerSettings { m_mixer = GameEngine.Current.Audio.Mixer, m_volume = volume, m_controls = controls });
        var progressReset = controls.SceneObject.AttachComponent(new ProgressReset());
        var settingsPanel = SettingsContent.Build(overlay.Transform, playerSettings, progressReset, out var openControls, out _);
        var controlsPanel = SettingsContent.BuildControls(overlay.Transform, controls, out _);
        openControls.OnClick.AddListener(controlsPanel.Open);
        TopBarContent.BuildSettingsButton(topBar).OnClick.AddListener(settingsPanel.Open);
        pauseSettings.OnClick.AddListener(settingsPanel.Open);
        // Everything is stored as it changes; quitting leaves through the host, which tears the scenes down in order.
        menuQuit.OnClick.AddListener(() => Tarvolen.Engine.Services.Platform.Application.Quit());
        pauseQuit.OnClick.AddListener(() => Tarvolen.Engine.Services.Platform.Application.Quit());

        var game = new Game
        {
            m_coinTracker = coins.Tracker,
            m_distanceTracker = distance,
            m_dailyChallengeManager = challenges,
            m_dailyStageOf = DailyStage.ForDay,
        };
        var gameObject = new SceneObject("Game");
        gameObject.AttachComponent(game);
        gameObject.AttachComponent(new GameScreensFlow
        {
            m_game = game,
            m_userInterface = userInterface,
            m_raceUI = raceUI,
            m_endScreen = endScreen,
            m_mapSelection = mapSelection,
            m_waitUI = wait,
            m_inputArea = driftInput,
            m_topBarButtonsUI = topBar,
        });
        var saveReplay = EndScreenContent.BuildSaveReplay(endScreen.m_stats.SceneObject.Transform, game);
        pause.m_game = game;
        var tutorial = new TutorialManager
        {
            m_game = game,
            m_tutorialRoot = hints,
            m_liftFingerUIElement = liftFinger,
            m_tapAndHoldUIElement = tapAndHold,
            m_coinTracker = coins.Tracker,
            m_upgradeScreenBackButton = upgradeBack,
            m_slowDownTimeCurve = TutorialContent.SlowDownCurve(),
            m_speedUpTimeCurve = TutorialContent.SpeedUpCurve(),
            m_tutorialCameraConfig = CameraConfigurations.Tutorial,
            m_endScreenRetryButton = endRetry.SceneObject,
        };
        var tutorialObject = new SceneObject("TutorialManager");
        tutorialObject.AttachComponent(tutorial);
        tutorialObject.AttachComponent(new TutorialScreens
        {
            m_tutorial = tutorial,
            m_endScreen = endScreen,
            m_raceUI = raceUI,
            m_topBarButtonsUI = topBar,
            m_upgradeScreen = upgradeScreen,
            m_driftInputArea = driftInput,
            m_coinCounter = coins.CounterView,
        });
        game.m_tutorial = tutorial;
        GhostRacer? ghost = null;
        if (options.Ghosts)
        {
            // The player's own best and, on the daily stage, the day's top three.
            var cars = new GhostCar[1 + DailyGhosts.TOP];
            for (int i = 0; i < cars.Length; i++) cars[i] = new GhostCar(CarContent.BuildGhost(out var ghostModel), ghostModel);
            ghost = new GhostRacer
            {
                m_game = game, m_cars = cars, m_daily = new DailyGhosts(game.DailyStageOf), m_replay = (tape, perStep) => TapeRun.Run(tape, perStep).Claim,
            };
            // Names from the server drawn as the fonts can draw them.
            ghost.Appeared += (model, tag) => tags.AddNameTag(model, DrawableText.Of(tag), new Color(0.85f, 0.9f, 1f, 0.8f), human: false);
            new SceneObject("GhostRacer").AttachComponent(ghost);
            MenuContent.BuildGhostSwitch(wait.SceneObject.Transform, ghost);
        }

        var dailyButton = MenuContent.BuildDailyCard(wait.SceneObject.Transform, game, ghost, out var dailyCard);

        driftInput.m_controls = controls;
        driftInput.m_eventTrigger.HoldAction = controls.Drift;
        start.OnClick.AddListener(game.StartRace);
        // Focused, RACE is also the stage selector: left and right step the stage as its arrows do.
        start.Adjust.AddListener(step =>
        {
            if (step < 0) game.PrevTrack(1);
            else game.NextTrack(1);
        });
        MarkWaysOnAndBack(start, stats, cont, endButtons.Upgrade, pauseContinue, upgradeBack, picturesNext, privacy, loginRewardsClose, leaderboardsPanel.Back, allChallengesContinue);
        prev.OnClick.AddListener(() => game.PrevTrack(1));
        next.OnClick.AddListener(() => game.NextTrack(1));
        prevFast.OnClick.AddListener(() => game.PrevTrack(FAST_STEP));
        nextFast.OnClick.AddListener(() => game.NextTrack(FAST_STEP));
        stats.OnClick.AddListener(endScreen.ShowStats);
        cont.OnClick.AddListener(game.BackToMenu);
        endRetry.OnClick.AddListener(game.Restart);
        retryButton.OnClick.AddListener(game.Restart);
        pauseButton.OnClick.AddListener(pause.Open);
        pauseContinue.OnClick.AddListener(pause.Continue);
        pauseRetry.OnClick.AddListener(pause.Retry);
        pauseMenu.OnClick.AddListener(pause.OpenMainMenu);
        upgradeButton.OnClick.AddListener(userInterface.SetUpgradeToWait);
        endButtons.Upgrade.OnClick.AddListener(userInterface.SetUpgradeToEnd);
        endButtons.Challenges.OnClick.AddListener(userInterface.SetAllChallenges);
        upgradeBack.OnClick.AddListener(userInterface.SetNext);
        howToPlay.OnClick.AddListener(() => pictures.SceneObject.SetActive(true));
        privacyButton.OnClick.AddListener(privacy.Open);

        var keys = new SceneObject("Keys");
        keys.AttachComponent(new PauseKeys { m_pauseMenu = pause, m_topBar = topBar, m_game = game, m_controls = controls, PauseOnFocusLoss = options.PauseOnFocusLoss,
            m_covered = () => settingsPanel.Shown || controlsPanel.Shown || (keys.GetComponent<CloseGuard>()?.Asking ?? false) });
        keys.AttachComponent(new MenuKeys { m_game = game, m_interface = userInterface, m_endScreen = endScreen, m_controls = controls, m_pause = pause, m_topBar = topBar,
            m_endRetry = endRetry, m_statsButton = stats, m_continueButton = cont, m_menuHint = menuKeysLine,
            m_pauseHint = pauseKeysLine });
        // The guard listens on an object that stays active; its question is shown and hidden beside it.
        var closeGuard = new CloseGuard { m_game = game, m_pause = pause };
        closeGuard.m_question = SettingsContent.BuildCloseQuestion(overlay.Transform, closeGuard);
        keys.AttachComponent(closeGuard);
        var autopilot = options.Autopilot ? keys.AttachComponent(new DriftAutopilot { m_area = driftInput, m_game = game, m_tutorial = tutorial }) : null;

        var screens = new GameScreens(mapSelection, wait, start, prev, next, raceUI, raceCountdown, driftInput, tags, endScreen, stats, cont, endRetry,
            pause, pauseContinue, pauseRetry, pauseMenu, topBar, pauseButton, retryButton, upgradeScreen, upgradeBack, upgradeButton, endButtons.Upgrade,
            saveNotice, tutorial, pictures, howToPlay, picturesNext, volume, privacy, privacyButton);
        var economy = new EconomyScreens(loginRewards, loginRewardsClose, leaderboardsTopBarButton, leaderboardsButton, leaderboards, leaderboardsPanel.Back, challenges,
            challengeBar.Bar, allChallenges.GetComponent<AllChallengesScreen>()!, allChallengesContinue);
        return new MainSceneParts(game, coins.Tracker, upgrades, distance, userInterface, screens) {
            Economy = economy, NameTags = tags, Controls = controls, Settings = playerSettings, SettingsPanel = settingsPanel, ControlsPanel = controlsPanel, Autopilot = autopilot, Counter = coins.CounterView,
            Ghost = ghost, SaveReplay = saveReplay, DailyCard = dailyCard, DailyButton = dailyButton,
        };
    }

    /// <summary>
    /// Each screen's main button takes the keyboard's and the pad's focus first; each panel's way back answers the
    /// back action (Esc, Backspace, the pad's B).
    /// </summary>
    private static void MarkWaysOnAndBack(UiButton start, UiButton stats, UiButton cont, UiButton endUpgrade, UiButton pauseContinue, UiButton upgradeBack, UiButton picturesNext,
        PrivacyPolicy privacy, UiButton loginRewardsClose, UiButton leaderboardsBack, UiButton allChallengesContinue)
    {
        foreach (var main in new[] { start, stats, cont, pauseContinue, picturesNext, loginRewardsClose, leaderboardsBack, allChallengesContinue }) main.FocusPriority = 2;
        // The statistics page's upgrades are its way on while the first tutorial race hides the others.
        endUpgrade.FocusPriority = 1;
        foreach (var back in new[] { pauseContinue, upgradeBack, loginRewardsClose, leaderboardsBack, allChallengesContinue }) back.IsCancel = true;
        // The policy's plan A only informs, so Esc closes it; plan B waits for an answer.
        if (privacy.m_closeButton is { } close) close.IsCancel = true;
    }
}
