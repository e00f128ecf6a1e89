using System.Numerics;
using Tarvolen.Engine.Hosting;
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN;
using TARVOLEN.Content;
using TARVOLEN.UI;

namespace Tarvolen.Tests.Game;

/// <summary>
/// The real game on a headless engine: the main scene and the gameplay scene from their builders, a 1920x1080
/// screen, and the player's hand on the interface (clicks on buttons, holds of the drift area), as a person plays.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const int MAX_FRAMES = 20_000;
    public static readonly Vector2 SCREEN = HeadlessGame.SCREEN;

    private GameFixture(HeadlessHost host, MainSceneParts parts)
    {
        Host = host;
        Parts = parts;
    }

    public HeadlessHost Host { get; }

    public MainSceneParts Parts { get; }

    public TARVOLEN.Game Game => Parts.Game!;

    public GameScreens Screens => Parts.Screens!;

    public UserInterface Interface => Parts.Interface!;

    public EconomyScreens Economy => Parts.Economy!;

    public TrackRaceInitializer Race => Game.TrackRaceInitializer!;

    /// <summary>
    /// Starts the game with the given stored progress. Without <paramref name="scenery"/> the gameplay scene builds
    /// only the track model, which keeps long flows fast; the flow is the same. Unless <paramref name="loginReward"/>
    /// is set, today's login reward counts as paid already, so the calendar neither pays nor covers the menu.
    /// <paramref name="preferences"/> makes the store the game runs on (in memory without it).
    /// </summary>
    public static GameFixture Start(int? current = null, int? max = null, int? coins = null, bool scenery = false, bool autopilot = false,
        Action? beforeLoad = null, bool loginReward = false, bool challenges = false, Func<IPreferenceStore>? preferences = null, MainSceneOptions? options = null)
    {
        var host = new HeadlessHost();
        var parts = HeadlessGame.Start(host,
            new HeadlessGameOptions { Current = current, Max = max, Coins = coins, LoginReward = loginReward, Preferences = preferences, BeforeLoad = beforeLoad },
            (options ?? MainSceneOptions.Default) with { Autopilot = autopilot, PauseOnFocusLoss = true, EnableChallenges = challenges },
            new FreeDriveSceneOptions { BuildScenery = scenery });
        return new GameFixture(host, parts);
    }

    /// <summary>Steps until the gameplay scene is loaded and set up behind the menu.</summary>
    public GameFixture UntilReady()
    {
        Assert.True(Host.StepUntil(() => Game.RaceReady && !Game.RebuildPending, MAX_FRAMES), "the race never got ready");
        return this;
    }

    /// <summary>
    /// A press and release on the middle of the button, through the pointer, one frame each, once the button can be
    /// pressed (screens keep their buttons inert for a moment after they appear); after a second, pressed anyway.
    /// </summary>
    public void Click(UiButton button)
    {
        Host.Step();
        Host.StepUntil(button.IsInteractable, 60);
        var centre = button.GetComponent<UiRect>()!.ScreenRect.Center;
        var ui = Host.Engine.Ui;
        ui.FeedPointer(centre, true);
        Host.Step();
        ui.FeedPointer(centre, false);
        Host.Step();
    }

    /// <summary>Where a finger holds the drift area: the middle of the screen, clear of every control.</summary>
    public static Vector2 DriftPoint => SCREEN * 0.5f;

    public void HoldDrift(bool held) => Host.Engine.Ui.FeedPointer(DriftPoint, held);

    /// <summary>From the menu: the start control, then the countdown until the cars go.</summary>
    public void StartAndCountDown()
    {
        Click(Screens.StartButton);
        Assert.Equal(GameState.Race, Game.State);
        Assert.True(Host.StepUntil(() => Race.Started, MAX_FRAMES), "the countdown never ended");
    }

    /// <summary>Puts the player over the line after a moment of racing.</summary>
    public void FinishNow(float afterSeconds = 0.5f)
    {
        Host.StepSeconds(afterSeconds);
        Race.Car.TrackCarLapTracker.ForceFinish();
    }

    /// <summary>Steps until the end screen is up (1.5 s after the finish).</summary>
    public void UntilEndScreen() =>
        Assert.True(Host.StepUntil(() => Interface.State == UserInterface.UIState.End, MAX_FRAMES), "the end screen never came");

    /// <summary>A whole race from the menu to the end screen, finished by force.</summary>
    public void RaceToEnd()
    {
        StartAndCountDown();
        FinishNow();
        UntilEndScreen();
    }

    /// <summary>
    /// From the end screen of the first tutorial race: the statistics, the upgrades, the first engine level, and back
    /// to the end screen, as the tutorial leads a new player.
    /// </summary>
    public void BuyFirstEngineUpgradeAndReturn()
    {
        if (Screens.End.PlacementsShown) Click(Screens.StatsButton);
        Click(Screens.EndUpgradeButton);
        Assert.Equal(UserInterface.UIState.Upgrade, Interface.State);
        Click(Screens.Upgrade.ButtonOf(TARVOLEN.Upgrades.UpgradeType.Engine)!.Button);
        Click(Screens.UpgradeBackButton);
        Assert.Equal(UserInterface.UIState.End, Interface.State);
    }

    public void Dispose() => Host.Dispose();
}
