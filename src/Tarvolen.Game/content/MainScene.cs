using System.Numerics;
using Tarvolen.Engine;
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Math;
using Tarvolen.Engine.SceneGraph;
using Tarvolen.Engine.Scenes;
using Tarvolen.Engine.UI;
using TARVOLEN.GameUpdate;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace TARVOLEN.Content;

/// <summary>How the main scene is built.</summary>
public sealed record MainSceneOptions
{
    public static readonly MainSceneOptions Default = new();

    /// <summary>Build the game controller and its screens; without them only the managers exist (race harnesses).</summary>
    public bool WithGame { get; init; } = true;

    /// <summary>Leave the drift to the automatic policy, which presses and releases the drift area like a player.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Open the pause menu when the window loses focus during a race; off for scripted runs.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}

/// <summary>The main scene's parts a host or a test reaches for.</summary>
public sealed record MainSceneParts(
    Game? Game,
    CoinTracker Coins,
    UpgradeManager Upgrades,
    DistanceTracker Distance,
    UserInterface? Interface,
    GameScreens? Screens);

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
    UiButton RetryButton);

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

    private static readonly Key[] s_driftKeys = [Key.Space, Enter];
    private const Key Enter = Key.Enter;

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
        new SceneObject("GameUpdateManager").AddComponent<GameUpdateManager>();
        TrackBuildContent.CreatePropPool();
        var upgrades = UpgradeContent.AddUpgradeManager(new SceneObject("UpgradeManager"));
        new SceneObject("GooglePlayServicesManager").AddComponent<GooglePlayServicesManager>();
        var distance = new SceneObject("DistanceTracker").AddComponent<DistanceTracker>();
        distance.DistanceToCoin = DistanceTuning.DISTANCE_TO_COIN;

        if (!options.WithGame)
        {
            var tracker = CoinContent.AddCoinTracker(new SceneObject("CoinTracker"));
            return new MainSceneParts(null, tracker, upgrades, distance, null, null);
        }

        var canvas = UiFactory.CreateCanvas("Interface", 10);
        var overlay = UiFactory.CreateCanvas("Overlay", 20);
        var root = canvas.Transform;

        var wait = BuildMenu(root, out var mapSelection, out var start, out var prev, out var next, out var prevFast, out var nextFast);
        var raceHud = BuildRaceHud(root, out var lapText, out var timeText, out var timeGroup, out var raceCountdown, out var driftInput, out var tags);
        var end = BuildEndScreen(root, out var endScreen, out var stats, out var cont, out var endRetry);
        var topBar = BuildTopBar(root, out var pauseButton, out var retryButton);
        var pause = BuildPauseMenu(overlay.Transform, topBar, out var pauseContinue, out var pauseRetry, out var pauseMenu);

        // The counter sits over the screens, and the flying coins over everything.
        var coins = CoinUiContent.Build(root);
        var spawner = CoinUiContent.AddCoinSpawner(overlay.Transform, endScreen.m_coinsText.Rect, coins.CoinIcon);
        endScreen.m_spawnUICoins = spawner;

        var raceUI = new RaceUI
        {
            m_lapText = lapText,
            m_timeText = timeText,
            m_raceTimerGO = timeGroup,
            m_countdown = raceCountdown,
            m_driftInputArea = driftInput,
            m_nameTagManager = tags,
            m_topBarButtons = topBar,
        };
        raceHud.AttachComponent(raceUI);

        var userInterface = new UserInterface
        {
            m_waitUI = wait.SceneObject,
            m_raceUI = raceHud,
            m_endUI = end,
            m_topBarButtonsUI = topBar,
        };
        new SceneObject("UserInterface").AttachComponent(userInterface);

        var game = new Game
        {
            m_userInterface = userInterface,
            m_raceUI = raceUI,
            m_coinTracker = coins.Tracker,
            m_distanceTracker = distance,
            m_endScreen = endScreen,
            m_mapSelection = mapSelection,
            m_waitUI = wait,
            m_inputArea = driftInput,
            m_topBarButtonsUI = topBar,
        };
        new SceneObject("Game").AttachComponent(game);
        pause.m_game = game;

        start.OnClick.AddListener(game.StartRace);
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

        var keys = new SceneObject("Keys");
        keys.AttachComponent(new PauseKeys { m_pauseMenu = pause, m_topBar = topBar, m_game = game, PauseOnFocusLoss = options.PauseOnFocusLoss });
        keys.AttachComponent(new MenuKeys { m_game = game, m_interface = userInterface, m_endScreen = endScreen });
        if (options.Autopilot) keys.AttachComponent(new DriftAutopilot { m_area = driftInput, m_game = game });

        var screens = new GameScreens(mapSelection, wait, start, prev, next, raceUI, raceCountdown, driftInput, tags, endScreen, stats, cont, endRetry,
            pause, pauseContinue, pauseRetry, pauseMenu, topBar, pauseButton, retryButton);
        return new MainSceneParts(game, coins.Tracker, upgrades, distance, userInterface, screens);
    }

    private static WaitUI BuildMenu(Transform root, out MapSelectionUI selection, out UiButton start, out UiButton prev, out UiButton next,
        out UiButton prevFast, out UiButton nextFast)
    {
        var menu = UiFactory.CreateRect(root, "Menu");
        menu.Stretch();
        var title = UiPalette.Text(menu.Transform, "Title", "TARVOLEN DRIFT", 96f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1400f, 130f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        var card = UiPalette.Panel(menu.Transform, "StageCard", UiPalette.PANEL, 36f, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(900f, 250f));
        var stripe = UiFactory.CreateImage(card.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(200f, 8f), new Vector2(0.5f, 1f));
        var mapText = UiPalette.Text(card.Transform, "Map", "MAP 1 / 1", 70f, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(560f, 90f), bold: true);
        var scoreText = UiPalette.Text(card.Transform, "Best", "", 38f, UiPalette.GOLD, new Vector2(0.5f, 0.5f), new Vector2(0f, -55f), new Vector2(560f, 60f));
        prev = UiPalette.Button(card.Transform, "Prev", "<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(130f, 150f), 80f);
        next = UiPalette.Button(card.Transform, "Next", ">", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(130f, 150f), 80f);
        var fast = UiFactory.CreateRect(card.Transform, "FastSteps");
        fast.Stretch();
        prevFast = UiPalette.Button(fast.Transform, "PrevFast", "<<", UiPalette.PANEL_LIGHT, new Vector2(0f, 0.5f), new Vector2(-70f, 0f), new Vector2(120f, 120f), 56f);
        nextFast = UiPalette.Button(fast.Transform, "NextFast", ">>", UiPalette.PANEL_LIGHT, new Vector2(1f, 0.5f), new Vector2(70f, 0f), new Vector2(120f, 120f), 56f);

        start = UiPalette.Button(menu.Transform, "Start", "RACE", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(520f, 130f), 64f);
        var keys = UiPalette.Text(menu.Transform, "Keys", "Space: race     Left / Right: stage", 28f, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(1000f, 40f));
        keys.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;

        var banner = UiPalette.Panel(menu.Transform, "NewMapBanner", UiPalette.TEAL, 28f, new Vector2(0.5f, 0f), new Vector2(0f, 575f), new Vector2(560f, 80f));
        UiPalette.Text(banner.Transform, "Text", "NEW MAP UNLOCKED!", 44f, Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540f, 70f), bold: true);
        banner.SceneObject.SetActive(false);

        selection = new MapSelectionUI { m_mapText = mapText, m_scoreText = scoreText, m_fastButtons = fast.SceneObject };
        menu.SceneObject.AttachComponent(selection);
        var wait = new WaitUI { m_newMapBanner = banner.SceneObject };
        return menu.SceneObject.AttachComponent(wait);
    }

    private static SceneObject BuildRaceHud(Transform root, out UiLabel lapText, out UiLabel timeText, out SceneObject timeGroup,
        out CountDownUI countdown, out DriftInputArea drift, out NameTagManager tags)
    {
        var hud = UiFactory.CreateRect(root, "RaceHud");
        hud.Stretch();

        // The drift area fills the screen under everything else of the HUD, so a press anywhere but a button drifts.
        var areaImage = UiFactory.CreateImage(hud.Transform, "DriftInputArea", new Color(0f, 0f, 0f, 0f));
        areaImage.Rect.Stretch();
        var area = areaImage.AddComponent<UiPointerArea>();
        area.PressKeys = s_driftKeys;
        area.PressedByGamepadA = true;
        var button = UiFactory.CreateImage(areaImage.Transform, "DriftButton", new Color(1f, 1f, 1f, 0.16f), 110f);
        button.Rect.Place(new Vector2(1f, 0f), new Vector2(-200f, 200f), new Vector2(220f, 220f));
        var buttonLabel = UiPalette.Text(button.Transform, "Label", "DRIFT", 44f, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, 60f), bold: true);
        buttonLabel.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        drift = new DriftInputArea { m_button = button.SceneObject, m_eventTrigger = area, m_image = areaImage };
        areaImage.SceneObject.AttachComponent(drift);

        tags = NameTagContent.CreateNameTagManager(hud.Transform);

        var status = UiPalette.Panel(hud.Transform, "RaceStatus", UiPalette.PANEL, 28f, new Vector2(0f, 1f), new Vector2(40f, -30f), new Vector2(400f, 150f), new Vector2(0f, 1f));
        var accent = UiFactory.CreateImage(status.Transform, "Accent", UiPalette.ORANGE, 4f);
        accent.CatchesTouches = false;
        accent.Rect.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(8f, 110f), new Vector2(0f, 0.5f));
        lapText = UiPalette.Text(status.Transform, "Lap", "Lap 0 / 2", 46f, UiPalette.GOLD, new Vector2(0f, 1f), new Vector2(200f, -42f), new Vector2(330f, 60f), TextAlign.Left, bold: true);
        var time = UiFactory.CreateRect(status.Transform, "RaceTime");
        time.Stretch();
        timeText = UiPalette.Text(time.Transform, "Time", "00:00", 46f, Color.White, new Vector2(0f, 1f), new Vector2(200f, -104f), new Vector2(330f, 60f), TextAlign.Left);
        timeGroup = time.SceneObject;

        var number = UiPalette.Text(hud.Transform, "Countdown", "", 250f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1000f, 360f), bold: true);
        number.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        countdown = number.SceneObject.AttachComponent(new CountDownUI { m_countDownText = number, m_textShrinkCurve = ShrinkCurve() });
        return hud.SceneObject;
    }

    private static SceneObject BuildEndScreen(Transform root, out EndScreen screen, out UiButton stats, out UiButton cont, out UiButton retry)
    {
        var shade = UiFactory.CreateImage(root, "EndScreen", Color.FromBytes(6, 10, 20, 110));
        shade.Rect.Stretch();
        var panel = UiPalette.Panel(shade.Transform, "Panel", UiPalette.PANEL, 36f, new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(940f, 740f));
        var stripe = UiFactory.CreateImage(panel.Transform, "Accent", UiPalette.ORANGE, 4f);
        stripe.CatchesTouches = false;
        stripe.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 8f), new Vector2(0.5f, 1f));

        var placings = UiFactory.CreateRect(panel.Transform, "Placings");
        placings.Stretch();
        var title = UiPalette.Text(placings.Transform, "Title", "RESULTS", 64f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(880f, 84f), bold: true);
        title.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        const int rows = 4;
        var rowImages = new UiImage[rows];
        var rowTexts = new UiLabel[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = UiPalette.Panel(placings.Transform, "Row" + i, UiPalette.ROW, 20f, new Vector2(0.5f, 1f), new Vector2(0f, -200f - i * 86f), new Vector2(820f, 72f));
            rowImages[i] = row;
            rowTexts[i] = UiPalette.Text(row.Transform, "Text", "", 40f, Color.White, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(760f, 60f), TextAlign.Left);
            rowTexts[i].Rect.Pivot = new Vector2(0f, 0.5f);
        }

        stats = UiPalette.Button(placings.Transform, "ShowStats", "Next", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 100f));

        var statsPage = UiFactory.CreateRect(panel.Transform, "Stats");
        statsPage.Stretch();
        var statsTitle = UiPalette.Text(statsPage.Transform, "Title", "RACE COINS", 40f, UiPalette.MUTED, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(700f, 60f));
        statsTitle.Bold = true;
        var coins = UiPalette.Text(statsPage.Transform, "Coins", "", 96f, UiPalette.GOLD, new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(600f, 110f), bold: true);
        coins.AddComponent<UiOutline>().Color = Color.FromBytes(120, 70, 0, 160);
        var time = UiPalette.Text(statsPage.Transform, "Time", "", 48f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -300f), new Vector2(760f, 64f));
        var score = UiPalette.Text(statsPage.Transform, "Score", "", 48f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(760f, 64f), bold: true);
        var best = UiPalette.Text(statsPage.Transform, "PreviousBest", "", 40f, UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -440f), new Vector2(760f, 60f));
        cont = UiPalette.Button(statsPage.Transform, "Continue", "Menu", UiPalette.ORANGE, new Vector2(0.5f, 0f), new Vector2(215f, 90f), new Vector2(380f, 100f));
        retry = UiPalette.Button(statsPage.Transform, "Retry", "Retry", UiPalette.TEAL, new Vector2(0.5f, 0f), new Vector2(-215f, 90f), new Vector2(380f, 100f));
        UiPalette.Text(panel.Transform, "Keys", "Space: next     R: retry", 26f, UiPalette.MUTED, new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(880f, 36f));

        screen = new EndScreen
        {
            m_placementsPage = placings.SceneObject,
            m_placeTexts = rowTexts,
            m_placeRows = rowImages,
            m_statsPage = statsPage.SceneObject,
            m_timeText = time,
            m_scoreText = score,
            m_coinsText = coins,
            m_previousBestText = best,
            m_continueButton = cont,
            m_rowColor = UiPalette.ROW,
            m_playerRowColor = UiPalette.PLAYER_ROW,
        };
        shade.SceneObject.AttachComponent(screen);
        return shade.SceneObject;
    }

    private static TopBarButtonsUI BuildTopBar(Transform root, out UiButton pause, out UiButton retry)
    {
        var bar = UiFactory.CreateRect(root, "TopBar");
        bar.Stretch();
        // Beside the race status at the top left; the coin counter holds the top right.
        pause = UiPalette.Button(bar.Transform, "Pause", "II", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(520f, -105f), new Vector2(110f, 110f), 50f);
        retry = UiPalette.Button(bar.Transform, "Retry", "R", UiPalette.PANEL, new Vector2(0f, 1f), new Vector2(650f, -105f), new Vector2(110f, 110f), 50f);
        var topBar = new TopBarButtonsUI { m_pauseButton = pause.SceneObject, m_retryButton = retry.SceneObject };
        return bar.SceneObject.AttachComponent(topBar);
    }

    private static PauseMenu BuildPauseMenu(Transform overlay, TopBarButtonsUI topBar, out UiButton cont, out UiButton retry, out UiButton menu)
    {
        var shade = UiFactory.CreateImage(overlay, "PauseMenu", Color.FromBytes(6, 10, 20, 150));
        shade.Rect.Stretch();
        var buttons = UiPalette.Panel(shade.Transform, "Buttons", UiPalette.PANEL, 32f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 560f));
        UiPalette.Text(buttons.Transform, "Title", "PAUSED", 72f, Color.White, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(600f, 90f), bold: true);
        cont = UiPalette.Button(buttons.Transform, "Continue", "Continue", UiPalette.ORANGE, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(460f, 100f));
        retry = UiPalette.Button(buttons.Transform, "Retry", "Retry", UiPalette.TEAL, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(460f, 100f));
        menu = UiPalette.Button(buttons.Transform, "MainMenu", "Main menu", UiPalette.PANEL_LIGHT, new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(460f, 100f));
        var number = UiPalette.Text(shade.Transform, "Countdown", "", 250f, UiPalette.ORANGE, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(1000f, 360f), bold: true);
        number.AddComponent<UiOutline>().Color = UiPalette.OUTLINE;
        var countdown = number.SceneObject.AttachComponent(new CountDownUI { m_countDownText = number, m_textShrinkCurve = ShrinkCurve() });
        var pause = new PauseMenu { m_buttons = buttons.SceneObject, m_countDown = countdown, m_topBarButtonsUI = topBar };
        shade.SceneObject.AttachComponent(pause);
        shade.SceneObject.SetActive(false);
        return pause;
    }

    /// <summary>Each number starts big and settles quickly, then holds.</summary>
    private static Curve ShrinkCurve() => new(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(0.35f, 0.9f), new Keyframe(1f, 1f));
}
