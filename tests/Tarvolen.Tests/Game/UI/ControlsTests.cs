/*
 * Plays the game through simulated keys, pad buttons and touches, and checks how they move the
 * menus, steer a race, close panels and survive rebinding. Set writes a binding into the engine's
 * input state, and Press wraps it in one step held and one step released, so the game has reacted
 * by the time a test reads its state. Newly shown buttons ignore presses for a moment, so tests
 * wait first, through PressWhenAwake where the button is known and otherwise by stepping a
 * fraction of a second. The binding tests change the controls object directly and compare its
 * lists with the stored preferences.
 */
using Tarvolen.Engine.Input;
using Tarvolen.Engine.Services;
using TARVOLEN;
using TARVOLEN.UI;
using TARVOLEN.Upgrades;

namespace Tarvolen.Tests.Game.UI;

public class ControlsTests
{
    // One device's ways to move, confirm and go back.
    public sealed record Device(string Name, InputBinding Confirm, InputBinding Back, InputBinding Left, InputBinding Down)
    {
        /// <summary>
        /// The test runner shows this text for a theory's case, so a failure reads "keyboard" or
        /// "gamepad" instead of the record's full list of bindings.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The two rows have no binding in common, so a path that passes with one of them does not lean
    /// on the other device.
    /// </summary>
    public static TheoryData<Device> Devices() => new()
    {
        new Device("keyboard", InputBinding.Of(Key.Enter), InputBinding.Of(Key.Escape), InputBinding.Of(Key.Left), InputBinding.Of(Key.Down)),
        new Device("gamepad", InputBinding.Of(PadButton.A), InputBinding.Of(PadButton.B), InputBinding.Of(PadButton.Left), InputBinding.Of(PadButton.Down)),
    };

    /// <summary>
    /// Both steps matter: the first lets the game see the press, the second the release. Without
    /// the second, pressing the same binding twice could look like one long hold.
    /// </summary>
    private static void Press(GameFixture game, InputBinding binding)
    {
        Set(game, binding, true);
        game.Host.Step();
        Set(game, binding, false);
        game.Host.Step();
    }

    /// <summary>
    /// The binding's code means a Key or a PadButton depending on its kind. Whatever is not a key
    /// is sent to the pad, so a further kind of binding would need its own branch here.
    /// </summary>
    private static void Set(GameFixture game, InputBinding binding, bool held)
    {
        var input = game.Host.Engine.Input;
        if (binding.Kind == BindingKind.Key) input.SetKey((Key)binding.Code, held);
        else input.SetPad((PadButton)binding.Code, held);
    }

    // Presses once the screen's buttons have woken (they ignore presses for a moment after they appear).
    private static void PressWhenAwake(GameFixture game, Tarvolen.Engine.UI.UiButton awake, InputBinding binding)
    {
        Assert.True(game.Host.StepUntil(awake.IsInteractable, 120));
        Press(game, binding);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheMenuRaceResultsUpgradeMenuPathRunsOnOneDeviceAlone(Device device)
    {
        // The coins let the path end in a purchase, whichever upgrade card the focus lands on.
        using var game = GameFixture.Start(1, 1, coins: 100_000).UntilReady();
        var nav = game.Host.Engine.Ui.Navigation;

        // Left on the focused RACE steps the stage, as the menu's arrows do; confirm races.
        Press(game, device.Left);
        Assert.True(nav.FocusVisible);
        Assert.Same(game.Screens.StartButton, nav.Focused);
        Assert.Equal(0, game.Game.CurrentTrack);
        // Left from stage 0 wraps round to stage 1, where the test began. The stage has changed,
        // so it has to be ready again before the confirm can start a race.
        Press(game, device.Left);
        Assert.Equal(1, game.Game.CurrentTrack);
        game.UntilReady();
        Press(game, device.Confirm);
        Assert.Equal(GameState.Race, game.Game.State);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.FinishNow();
        game.UntilEndScreen();

        // Placings → statistics; a confirm during the coin transfer skips it rather than leaving.
        PressWhenAwake(game, game.Screens.StatsButton, device.Confirm);
        Assert.False(game.Screens.End.PlacementsShown);
        // Pressed only while the transfer runs. With nothing left to skip, the confirm could act
        // on the focused button and leave the page too early.
        if (game.Screens.End.IsTransferringCoins) Press(game, device.Confirm);
        Assert.False(game.Screens.End.IsTransferringCoins);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);

        // The focus starts on the way to the menu; left reaches the upgrades beside it.
        Assert.True(game.Host.StepUntil(game.Screens.ContinueButton.IsInteractable, 120));
        // One more step after the button wakes, so the navigation can put its focus there before
        // it is read.
        game.Host.Step();
        Assert.Same(game.Screens.ContinueButton, nav.Focused);
        Press(game, device.Left);
        Assert.Same(game.Screens.EndUpgradeButton, nav.Focused);
        Press(game, device.Confirm);
        Assert.Equal(UserInterface.UIState.Upgrade, game.Interface.State);

        // Adding up the three levels keeps the test free of which card Down reaches: one purchase
        // raises the sum by 1 on any of them.
        int levels = UpgradeManager.Instance!.GetUpgradeLevel(UpgradeType.Tires) + UpgradeManager.Instance.GetUpgradeLevel(UpgradeType.Engine)
            + UpgradeManager.Instance.GetUpgradeLevel(UpgradeType.Steering);
        // No particular button is awaited here, as the test does not know which one will be
        // focused, so a fixed half second gives them time to wake.
        game.Host.StepSeconds(0.5f);
        Press(game, device.Down);
        Assert.NotNull(nav.Focused);
        Press(game, device.Confirm);
        Assert.Equal(levels + 1, UpgradeManager.Instance.GetUpgradeLevel(UpgradeType.Tires) + UpgradeManager.Instance.GetUpgradeLevel(UpgradeType.Engine)
            + UpgradeManager.Instance.GetUpgradeLevel(UpgradeType.Steering));

        // Back leaves the upgrades for the end screen, whose main way on is the menu again.
        Press(game, device.Back);
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
        PressWhenAwake(game, game.Screens.ContinueButton, device.Confirm);
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
        game.UntilReady();
    }

    [Fact]
    public void TheGamepadsStartPausesAndItsBContinues()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.StartAndCountDown();
        game.Host.StepSeconds(0.3f);
        Press(game, InputBinding.Of(PadButton.Start));
        Assert.True(game.Screens.Pause.IsOpen);
        Assert.Same(game.Screens.ContinueFromPauseButton, game.Host.Engine.Ui.Navigation.Focused);
        Press(game, InputBinding.Of(PadButton.B));
        // B begins the resume; the test checks that it is under way, not that the race already
        // runs again.
        Assert.True(game.Screens.Pause.IsResuming);
    }

    [Fact]
    public void RestartsDuringARaceOnlyWhileARetryIsOffered()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        game.Click(game.Screens.StartButton);
        var first = game.Race;
        // The countdown offers no retry.
        Press(game, InputBinding.Of(Key.R));
        // A restart would have put another object in game.Race, so the same reference proves that
        // the key did nothing.
        Assert.Same(first, game.Race);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        game.Host.StepSeconds(0.3f);
        Press(game, InputBinding.Of(Key.R));
        Assert.True(game.Host.StepUntil(() => game.Race != first && game.Race.Started, GameFixture.MAX_FRAMES));
    }

    [Fact]
    public void AToggledDriftStartsAtOnePressAndEndsAtTheNext()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        // Set before the race starts, so the first press already toggles.
        game.Parts.Controls!.SetToggleDrift(true);
        game.StartAndCountDown();
        game.Host.StepSeconds(0.3f);
        var car = game.Race.Car.CarMovement;

        Press(game, InputBinding.Of(Key.Space));
        game.Host.StepSeconds(0.2f);
        Assert.True(car.IsDrifting);
        // Press has let go of the key by now. PointerDown staying true shows that the toggle, not
        // the key, holds the drift.
        Assert.True(game.Screens.DriftInput.PointerDown);
        Press(game, InputBinding.Of(Key.Space));
        Assert.False(car.IsDrifting);
        // A touch toggles as well.
        game.HoldDrift(true);
        game.Host.Step();
        game.HoldDrift(false);
        game.Host.Step();
        // The touch came and went, yet the drift goes on: it counted as one press, and its release
        // ended nothing.
        Assert.True(car.IsDrifting);
    }

    [Fact]
    public void ARemappedKeyDrivesTheDriftAndTheTutorialsHintNamesIt()
    {
        using var game = GameFixture.Start(0, 0).UntilReady();
        var controls = game.Parts.Controls!;
        // Four bindings fill an action: one goes before another comes.
        Assert.False(controls.Bind(controls.Drift, InputBinding.Of(Key.D)));
        // Two of the four go, Space and Enter, which makes room for D and leaves Space free for
        // the check further down that it no longer drifts.
        Assert.True(controls.Unbind(controls.Drift, InputBinding.Of(Key.Space)));
        Assert.True(controls.Unbind(controls.Drift, InputBinding.Of(Key.Enter)));
        Assert.True(controls.Bind(controls.Drift, InputBinding.Of(Key.D)));
        // The change is in the preferences as a packed number straight after Bind, with no
        // separate save.
        Assert.Equal(controls.Drift.Pack(), Platform.Preferences.GetInt(GameControls.KeyOf(controls.Drift)));

        game.Click(game.Screens.StartButton);
        Assert.True(game.Host.StepUntil(() => game.Race.Started, GameFixture.MAX_FRAMES));
        Assert.True(game.Host.StepUntil(() => game.Screens.Tutorial.m_tapAndHoldUIElement.ActiveSelf, GameFixture.MAX_FRAMES));
        // Looked up from the parent of the tap-and-hold element, inactive objects included, so it
        // is found whether or not it is showing at this point.
        var hint = game.Screens.Tutorial.m_tapAndHoldUIElement.Transform.Parent!.SceneObject.GetComponentInChildren<DeviceHint>(includeInactive: true)!;

        // The player's hand decides the words: the finger, then the key as bound, then the pad's A.
        game.Host.Engine.Input.SetTouchCount(1);
        game.Host.Step();
        game.Host.Engine.Input.SetTouchCount(0);
        game.Host.Step();
        Assert.Equal("TAP AND HOLD", hint.Title);
        Set(game, InputBinding.Of(Key.D), true);
        game.Host.Step();
        Assert.Equal("HOLD D", hint.Title);
        // The key drives the same DriftInput as a finger does, so its PointerDown tells for
        // either.
        Assert.True(game.Screens.DriftInput.PointerDown);
        Set(game, InputBinding.Of(Key.D), false);
        game.Host.Step();
        Assert.False(game.Screens.DriftInput.PointerDown);
        // Space no longer drifts.
        Set(game, InputBinding.Of(Key.Space), true);
        game.Host.Step();
        Assert.False(game.Screens.DriftInput.PointerDown);
        Set(game, InputBinding.Of(Key.Space), false);
        // X is pressed but the words name A: a pad button only switches the hint to the pad, and
        // the text then comes from the drift's binding.
        Press(game, InputBinding.Of(PadButton.X));
        Assert.Equal("HOLD A", hint.Title);
    }

    [Fact]
    public void ABindingThatWouldLeaveNoWayToDriftPauseOrGoBackIsRefused()
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        var controls = game.Parts.Controls!;
        foreach (var action in new[] { controls.Drift, controls.Pause, controls.Back })
        {
            // A copy, because Unbind shortens the action's list during the loop, and bindings[0]
            // must still name the one binding left.
            var bindings = action.Bindings.ToList();
            foreach (var b in bindings.Skip(1)) Assert.True(controls.Unbind(action, b));
            // A refusal has to leave the list as it was, which the next line checks.
            Assert.False(controls.Unbind(action, bindings[0]));
            Assert.Equal([bindings[0]], action.Bindings);
        }

        // Restart may go unbound; the defaults come back on request.
        foreach (var b in controls.Restart.Bindings.ToList()) Assert.True(controls.Unbind(controls.Restart, b));
        // Drift is down to a single binding after the loop above, so finding its defaults again
        // shows a real restore. Defaults are kept as a missing preference and not as a stored
        // copy, hence the HasKey check below.
        controls.RestoreDefaults();
        Assert.Equal(controls.Drift.Defaults, controls.Drift.Bindings);
        Assert.False(Platform.Preferences.HasKey(GameControls.KeyOf(controls.Drift)));
    }

    [Theory]
    [InlineData(0x3F3F3F3F)]
    [InlineData(0)]
    public void StoredBindingsThatAreNoneFallBackToTheDefaults(int stored)
    {
        // The value is written before the game loads, as the controls read it then. The key is
        // spelled out here, so it must stay equal to what GameControls.KeyOf gives for Drift, or
        // the stored value would never be read.
        using var game = GameFixture.Start(1, 1, beforeLoad: () => Platform.Preferences.SetInt("Settings.Bindings.Drift", stored)).UntilReady();
        Assert.Equal(game.Parts.Controls!.Drift.Defaults, game.Parts.Controls.Drift.Bindings);
    }

    [Fact]
    public void TheForcedFirstUpgradeNamesItsCardAndTheKeysReachIt()
    {
        using var game = GameFixture.Start(0, 0).UntilReady();
        game.RaceToEnd();
        game.Click(game.Screens.StatsButton);
        // Ends the coin transfer first, as a confirm pressed during it would be spent on skipping
        // it.
        game.Screens.End.SkipEffects();
        // On the keyboard alone: the statistics page's one way on is the upgrades, and the screen says what to buy.
        PressWhenAwake(game, game.Screens.EndUpgradeButton, InputBinding.Of(Key.Enter));
        Assert.Equal(UserInterface.UIState.Upgrade, game.Interface.State);
        var hint = game.Screens.Upgrade.GetComponentInChildren<ForcedUpgradeHint>()!;
        game.Host.Step();
        Assert.True(hint.Forced);
        var engine = game.Screens.Upgrade.ButtonOf(UpgradeType.Engine)!.Button;
        // Enter is pressed with no arrow key before it, so the focus must already be on the engine
        // card.
        PressWhenAwake(game, engine, InputBinding.Of(Key.Enter));
        // The engine starts at level 1, so the first purchase makes it 2.
        Assert.Equal(2, UpgradeManager.Instance!.EngineUpgradeLevel);
        game.Host.Step();
        Assert.False(hint.Forced);
        Press(game, InputBinding.Of(Key.Escape));
        Assert.Equal(UserInterface.UIState.End, game.Interface.State);
    }

    [Theory]
    [InlineData("pictures", Key.Escape)]
    [InlineData("pictures", Key.Backspace)]
    [InlineData("privacy", Key.Escape)]
    [InlineData("leaderboards", Key.Backspace)]
    [InlineData("settings", Key.Escape)]
    public void EscAndBackspaceCloseThePanelsOverTheMenu(string panel, Key key)
    {
        using var game = GameFixture.Start(1, 1).UntilReady();
        // A name that matches no arm means the settings panel, here and in the switch below. A new
        // panel needs an arm in both, or its row would quietly test the settings.
        Func<bool> shown = panel switch
        {
            "pictures" => () => game.Screens.Pictures.SceneObject.ActiveSelf,
            "privacy" => () => game.Screens.Privacy.Shown,
            "leaderboards" => () => game.Interface.State == UserInterface.UIState.Leaderboards,
            _ => () => game.Parts.SettingsPanel!.Shown,
        };
        switch (panel)
        {
            case "pictures": game.Click(game.Screens.HowToPlayButton); break;
            case "privacy": game.Screens.Privacy.Open(); break;
            case "leaderboards": game.Interface.SetLeaderboards(); break;
            default: game.Parts.SettingsPanel!.Open(); break;
        }

        game.Host.StepSeconds(0.5f);
        Assert.True(shown());
        Press(game, InputBinding.Of(key));
        Assert.False(shown());
        // The key may close only the panel. If it also reached the menu below, the interface or
        // the game could have left Wait.
        Assert.Equal(UserInterface.UIState.Wait, game.Interface.State);
        Assert.Equal(GameState.Wait, game.Game.State);
    }
}
