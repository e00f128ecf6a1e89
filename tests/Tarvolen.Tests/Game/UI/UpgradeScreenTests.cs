/*
 * Drives the upgrade screen in a started game: the tests click its buttons, then check the
 * balance, the stored preferences, the analytics events and the animator triggers. Each test
 * begins with Open, which stores an engine level, loads the game and clicks through from the menu.
 * Button then picks the button of one upgrade type. The expected sums build on the three price
 * constants, which hold for level 1 only, so a test that buys something has to count with the next
 * level's price afterwards.
 */
using Tarvolen.Engine.Services;
using Tarvolen.Engine.UI;
using TARVOLEN.PlatformServices;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;
using Tarvolen.Tests.Engine.Services;
using State = TARVOLEN.UI.UserInterface.UIState;

namespace Tarvolen.Tests.Game.UI;

public class UpgradeScreenTests
{
    // Level 1 prices of the authored settings: base × 1.1.
    private const int TIRES = 990;
    /// <summary>
    /// The base is 1000, so the price after one purchase, at level 2, is 1200.
    /// </summary>
    private const int ENGINE = 1100;
    private const int STEERING = 1650;

    /// <summary>
    /// The engine level is stored in beforeLoad, so the loading game already finds it. The state is
    /// asserted here, which stops a test at once if the screen did not open. The caller owns the
    /// returned game and disposes it.
    /// </summary>
    private static GameFixture Open(int coins, int engineLevel = 1)
    {
        var game = GameFixture.Start(1, 1, coins: coins, beforeLoad: () => Platform.Preferences.SetInt("ENGINE_UPGRADE_LEVEL", engineLevel)).UntilReady();
        game.Click(game.Screens.MenuUpgradeButton);
        Assert.Equal(State.Upgrade, game.Interface.State);
        return game;
    }

    private static UpgradeButton Button(GameFixture game, UpgradeType type) => game.Screens.Upgrade.ButtonOf(type)!;

    /// <summary>
    /// Looked up on each use, so it is the service of the game now running. The cast throws if
    /// another kind of analytics service is installed.
    /// </summary>
    private static RecordingAnalyticsService Analytics => (RecordingAnalyticsService)GamePlatform.Analytics;

    /// <summary>
    /// 1100 coins against 1099: one coin decides over the engine button. Tires at 990 stay
    /// affordable and steering at 1650 stays out of reach in both cases, so a change there points
    /// to a mix-up between the buttons.
    /// </summary>
    [Theory]
    [InlineData(ENGINE, true)]
    [InlineData(ENGINE - 1, false)]
    public void ABalanceExactlyAtThePriceEnablesTheButton(int coins, bool enabled)
    {
        using var game = Open(coins);
        var engine = Button(game, UpgradeType.Engine);
        Assert.Equal(ENGINE, engine.Price);
        Assert.Equal(enabled, engine.Affordable);
        Assert.Equal(enabled ? TARVOLEN.Content.UiPalette.INK : TARVOLEN.Content.UiPalette.DANGER, engine.PriceColor);
        // Said in words too, exactly one of the two.
        Assert.Equal((enabled, !enabled), (engine.SaysCanBuy, engine.SaysShortOfCoins));
        Assert.True(Button(game, UpgradeType.Tires).Affordable);
        Assert.False(Button(game, UpgradeType.Steering).Affordable);
    }

    [Fact]
    public void APurchasePaysOnceRaisesTheStoredLevelAndReportsIt()
    {
        using var game = Open(2000);
        int purchases = 0;
        // Counts the screen's own event, which has to come once for one click.
        game.Screens.Upgrade.Purchase += () => purchases++;
        var engine = Button(game, UpgradeType.Engine);
        game.Click(engine.Button);

        Assert.Equal(2000 - ENGINE, game.Parts.Coins.Coins);
        // The stored balance is checked beside the live one: both must be 900, or the coins would
        // come back at the next start.
        Assert.Equal(2000 - ENGINE, Platform.Preferences.GetInt(TARVOLEN.CoinTracker.COIN_AMOUNT_PREF));
        Assert.Equal(2, Platform.Preferences.GetInt("ENGINE_UPGRADE_LEVEL"));
        Assert.Equal(1, purchases);
        Assert.Equal((2, 1200), (engine.Level, engine.Price));
        Assert.Equal("1200", engine.PriceText);
        // Single fails on a second resource event as well as on none, so neither opening the
        // screen nor the click may report an extra one.
        var sink = Analytics.Events.Single(e => e.Kind == AnalyticsEventKind.Resource);
        Assert.Equal((ResourceFlow.Sink, "Coins", (float)ENGINE, "Upgrades", "EngineUpgrade"), (sink.Flow, sink.Currency, sink.Amount, sink.ItemType, sink.ItemId));
        Assert.Single(Analytics.Events, e => e.Name == "UI:UpgradeButtonPressed");
        Assert.Contains(game.Host.Engine.Audio.History, s => s.ClipName == TARVOLEN.Content.GameSounds.PURCHASE);
        // The button and the car have separate animators, and the purchase must trigger each of
        // them once.
        Assert.Equal(1, engine.m_animator!.GetTriggerCount(UpgradeButton.PURCHASE_EFFECT));
        Assert.Equal(1, game.Screens.Upgrade.m_carAnimator!.GetTriggerCount(UpgradeButton.PURCHASE_EFFECT));
    }

    [Fact]
    public void ThePurchaseIsReportedBeforeItsEffectAndItsListenersRun()
    {
        using var game = Open(2000);
        var engine = Button(game, UpgradeType.Engine);
        (string?, int)? seen = null;
        // The listener runs in the middle of the purchase and notes what has happened by then: the
        // last event reported and how often the effect was triggered. The ??= keeps the first
        // call's note if the event is raised again.
        engine.OnPurchase += _ => seen ??= (Analytics.Events.LastOrDefault()?.Name, engine.m_animator!.GetTriggerCount(UpgradeButton.PURCHASE_EFFECT));
        // Starting the game may have reported events already; skipping this many leaves those of
        // the purchase.
        int before = Analytics.Events.Count;
        game.Click(engine.Button);

        // The resource event, then the press, then the effect, then the purchase.
        var reported = Analytics.Events.Skip(before).Take(2).ToList();
        Assert.Equal(AnalyticsEventKind.Resource, reported[0].Kind);
        Assert.Equal("UI:UpgradeButtonPressed", reported[1].Name);
        // A count of 0 would mean the effect was triggered only after the listeners ran.
        Assert.Equal(("UI:UpgradeButtonPressed", 1), seen);
    }

    [Fact]
    public void AfterTheLastAffordablePurchaseEveryButtonTurnsRedInTheSameFrame()
    {
        // 1100 + 990 = 2090 coins. The engine leaves 990, exactly the price of the tires, while
        // the engine now costs 1200 and steering 1650. The expected array therefore relies on the
        // tires being the first button.
        using var game = Open(ENGINE + TIRES);
        game.Click(Button(game, UpgradeType.Engine).Button);
        Assert.Equal(new[] { true, false, false }, game.Screens.Upgrade.Buttons.Select(b => b.Affordable));

        game.Click(Button(game, UpgradeType.Tires).Button);
        Assert.Equal(0, game.Parts.Coins.Coins);
        // Checked straight after the click with no further step, so a button that updates a frame
        // late fails here.
        Assert.All(game.Screens.Upgrade.Buttons, b =>
        {
            Assert.False(b.Affordable);
            Assert.False(b.Button.IsInteractable());
            Assert.Equal(TARVOLEN.Content.UiPalette.DANGER, b.PriceColor);
        });
    }

    [Fact]
    public void ADoubleClickBuysAtMostWhatTheBalanceCoversAndOpeningTheScreenAgainNeverDoublesAPress()
    {
        // 1200 coins pay for the engine at 1100 and leave 100, far below the 1200 that the next
        // level costs.
        using var game = Open(ENGINE + 100);
        // Shown three times: each showing subscribes the screen to its buttons again.
        for (int i = 0; i < 2; i++)
        {
            game.Click(game.Screens.UpgradeBackButton);
            game.Click(game.Screens.MenuUpgradeButton);
        }

        var engine = Button(game, UpgradeType.Engine);
        // The pointer is fed by hand below, so the button must first be ready to take a press; 60
        // frames are the limit for that.
        Assert.True(game.Host.StepUntil(engine.Button.IsInteractable, 60));
        var centre = engine.Button.GetComponent<UiRect>()!.ScreenRect.Center;
        // One frame down and one frame up, twice in a row, so the second press arrives right after
        // the first whatever state the button is in by then.
        for (int i = 0; i < 2; i++)
        {
            game.Host.Engine.Ui.FeedPointer(centre, true);
            game.Host.Step();
            game.Host.Engine.Ui.FeedPointer(centre, false);
            game.Host.Step();
        }

        // 1200 - 1100 = 100 and level 2: exactly one purchase came out of two presses and three
        // showings.
        Assert.Equal(100, game.Parts.Coins.Coins);
        Assert.Equal(2, Platform.Preferences.GetInt("ENGINE_UPGRADE_LEVEL"));
        // A press that the balance no longer covers buys nothing, even when it reaches the button.
        engine.OnButtonPressed();
        Assert.Equal(100, game.Parts.Coins.Coins);
        Assert.Equal(2, Platform.Preferences.GetInt("ENGINE_UPGRADE_LEVEL"));
    }

    [Fact]
    public void AMaxedUpgradeShowsMaxTwiceAndCannotBeBoughtWhateverTheBalance()
    {
        // The engine starts at its highest level, with coins left over, so it is the level and not
        // the balance that blocks the purchase.
        using var game = Open(5000, engineLevel: TARVOLEN.Content.UpgradeContent.DRIVE_LEVELS);
        var engine = Button(game, UpgradeType.Engine);
        Assert.Equal("MAX", engine.PriceText);
        Assert.Equal(engine.FormatText(UpgradeType.Engine, "MAX"), engine.LevelText);
        Assert.Contains("MAX", engine.LevelText);
        Assert.False(engine.Button.IsInteractable());
        // At the maximum there is no price to compare with, so neither of the two messages may
        // show.
        Assert.False(engine.SaysCanBuy || engine.SaysShortOfCoins);
        // The click is sent although the button takes no input; coins and level must stay as they
        // were.
        game.Click(engine.Button);
        Assert.Equal(5000, game.Parts.Coins.Coins);
        Assert.Equal(TARVOLEN.Content.UpgradeContent.DRIVE_LEVELS, Platform.Preferences.GetInt("ENGINE_UPGRADE_LEVEL"));
    }

    [Theory]
    [InlineData(UpgradeButton.DEFAULT_LEVEL_FORMAT, "Engine <size=22>LV.</size>3\n<size=22>+ Top Speed!</size>", "Engine <size=22>LV.</size>MAX\n<size=22>+ Top Speed!</size>")]
    [InlineData(null, "Engine <size=32>LV.</size>3\n<size=32>+ Top Speed!</size>", "Engine <size=32>LV.</size>MAX\n<size=32>+ Top Speed!</size>")]
    public void TheLevelLineNamesTheUpgradeItsLevelAndTheEffect(string? format, string atThree, string atMax)
    {
        using var game = Open(0, engineLevel: 3);
        var engine = Button(game, UpgradeType.Engine);
        // The null case keeps the format the button has in the scene, with size 32 where the
        // default constant has 22.
        if (format != null) engine.m_levelFormat = format;
        engine.UpdateText();
        Assert.Equal(atThree, engine.LevelText);
        // FormatText takes the level as text, so the MAX line can be checked while the stored
        // level is still 3.
        Assert.Equal(atMax, engine.FormatText(UpgradeType.Engine, "MAX"));
    }

    [Fact]
    public void TheScreenOpensFromTheMenuAndFromTheEndScreenAndReturnsWhereItCameFrom()
    {
        using var game = Open(0);
        Assert.False(game.Screens.TopBar.PauseButtonShown);
        game.Click(game.Screens.UpgradeBackButton);
        Assert.Equal(State.Wait, game.Interface.State);
        Assert.True(game.Screens.MenuUpgradeButton.IsActiveAndEnabled);

        // After the race the menu's button is gone, so the second visit has to start from the end
        // screen, where the stats are opened first.
        game.RaceToEnd();
        Assert.False(game.Screens.MenuUpgradeButton.IsActiveAndEnabled);
        game.Click(game.Screens.StatsButton);
        game.Click(game.Screens.EndUpgradeButton);
        Assert.Equal(State.Upgrade, game.Interface.State);
        game.Click(game.Screens.UpgradeBackButton);
        Assert.Equal(State.End, game.Interface.State);
        // Going back must restore the opened stats too, not just the end state.
        Assert.True(game.Screens.End.StatsShown);
    }

    [Fact]
    public void TheSoundSwitchStaysInReachOverTheUpgradeScreen()
    {
        using var game = Open(0);
        var volume = game.Screens.Volume;
        Assert.True(volume.VolumeOn);
        // Clicked while the upgrade screen is open: one click must turn the sound from on to off.
        game.Click(volume.GetComponent<UiButton>()!);
        Assert.False(volume.VolumeOn);
    }
}
